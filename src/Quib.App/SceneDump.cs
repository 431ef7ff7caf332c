using System.Text.Json;
using Quib.Engine;

namespace Quib.App;

/// <summary>Writes the node tree as JSON: name, path, active, local position, world rectangle, label text, sprite, colour.</summary>
public static class SceneDump
{
    public static void Write(Scene scene, string file, (int X, int Y, int Width, int Height, bool FullScreen)? window = null)
    {
        var dir = Path.GetDirectoryName(file);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var tmp = file + ".tmp";
        using (var stream = File.Create(tmp))
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("frame", scene.Time.FrameCount);
            w.WriteNumber("time", scene.Time.TimeSinceStart);
            // Bytes allocated so far on the game's thread: two dumps some frames apart show the cost of a frame.
            w.WriteNumber("allocatedBytes", GC.GetAllocatedBytesForCurrentThread());
            if (window is { } win)
            {
                // Where the window is on the desktop and how large: what F11 changes and restores.
                w.WritePropertyName("window");
                w.WriteStartObject();
                w.WriteNumber("x", win.X);
                w.WriteNumber("y", win.Y);
                w.WriteNumber("width", win.Width);
                w.WriteNumber("height", win.Height);
                w.WriteBoolean("fullScreen", win.FullScreen);
                w.WriteEndObject();
            }
            // The window's counts: frames drawn so far (a machine at rest draws none), and the last drawn frame's draw calls.
            w.WriteNumber("framesDrawn", scene.Drawing.FramesDrawn);
            w.WriteNumber("drawCalls", scene.Drawing.DrawCalls);
            w.WriteNumber("textureBinds", scene.Drawing.TextureBinds);
            // How much of the picture the last drawn frame drew again, and the checks of a checking run.
            w.WriteNumber("wholeFrameCalls", scene.Drawing.WholeFrameCalls);
            w.WriteNumber("pixelsDrawn", scene.Drawing.PixelsDrawn);
            w.WriteNumber("redrawChecks", scene.Drawing.RedrawChecks);
            w.WriteNumber("redrawMismatches", scene.Drawing.RedrawMismatches);
            w.WriteNumber("partialPresents", scene.Drawing.PartialPresents);
            w.WriteNumber("regionsPutBack", scene.Drawing.RegionsPutBack);
            w.WriteNumber("windowChecks", scene.Drawing.WindowChecks);
            w.WriteNumber("windowMismatches", scene.Drawing.WindowMismatches);
            w.WritePropertyName("nodes");
            w.WriteStartArray();
            for (int i = 0; i < scene.Root.ChildCount; i++) WriteNode(w, scene.Root.GetChild(i));
            w.WriteEndArray();
            w.WriteEndObject();
        }
        File.Move(tmp, file, overwrite: true);
    }

    private static void WriteNode(Utf8JsonWriter w, Node n)
    {
        w.WriteStartObject();
        w.WriteString("name", n.Name);
        w.WriteString("path", n.Path);
        // The path a script's press takes: the same, with [n] where names repeat under one parent.
        w.WriteString("scriptPath", NodePath.Of(n));
        w.WriteBoolean("active", n.ActiveSelf);
        w.WriteBoolean("activeInHierarchy", n.ActiveInHierarchy);
        w.WritePropertyName("position");
        Numbers(w, n.LocalPosition.X, n.LocalPosition.Y);
        var r = n.WorldRect;
        w.WritePropertyName("rect");
        Numbers(w, r.X, r.Y, r.Width, r.Height);
        var label = n.GetComponent<Label>();
        if (label != null) w.WriteString("text", label.Text);
        var image = n.GetComponent<Image>();
        if (image != null && image.ActiveSprite != null) w.WriteString("sprite", image.ActiveSprite.Name);
        Graphic? g = (Graphic?)image ?? label;
        if (g != null)
        {
            var c = g.DrawColor;
            w.WritePropertyName("color");
            Numbers(w, c.R, c.G, c.B, c.A);
        }
        if (n.ChildCount > 0)
        {
            w.WritePropertyName("children");
            w.WriteStartArray();
            for (int i = 0; i < n.ChildCount; i++) WriteNode(w, n.GetChild(i));
            w.WriteEndArray();
        }
        w.WriteEndObject();
    }

    private static void Numbers(Utf8JsonWriter w, params float[] values)
    {
        w.WriteStartArray();
        foreach (var v in values) w.WriteNumberValue(Math.Round(v, 3));
        w.WriteEndArray();
    }
}
