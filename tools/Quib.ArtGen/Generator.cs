/*
 * Draws the art, packs it and writes it out. Run calls Build, which loops over the densities: for
 * each one it draws the sprites, packs them into atlas pages, and reuses three of the item bitmaps
 * for the background and the wing. Build gathers encoded bytes by relative path, and Run then
 * writes them through WriteReplacing. SpriteNames is the contract between drawing and index:
 * Sprites checks its work against it and returns the sprites in its order. Expected write failures
 * reach the caller as ArtGenException.
 */
using System.Globalization;
using SkiaSharp;
using static Quib.ArtGen.Gfx;

namespace Quib.ArtGen;

/// <summary>
/// Makes every art and sound file the game loads. Everything is drawn from code with two fixed system
/// faces, so two runs give the same bytes. All files are made in memory first and written only when
/// every one of them succeeded.
/// </summary>
public static class Generator
{
    /// <summary>The sprite names of the atlas, in the order of its index.</summary>
    public static IReadOnlyList<string> SpriteNames { get; } = BuildNames();

    /// <summary>
    /// Gives 27 item names, nine each for the plain, lit and blurred forms, and then the rest. A
    /// name added here needs a matching entry in Sprites, which otherwise throws.
    /// </summary>
    private static List<string> BuildNames()
    {
        var names = new List<string>();
        for (int i = 0; i <= 8; i++) names.Add("item_" + i.ToString(CultureInfo.InvariantCulture));
        for (int i = 0; i <= 8; i++) names.Add("item_" + i.ToString(CultureInfo.InvariantCulture) + "_on");
        for (int i = 0; i <= 8; i++) names.Add("item_" + i.ToString(CultureInfo.InvariantCulture) + "_blur");
        names.AddRange(
        [
            "reel", "reel_cover", "reel_cover_on", "line_0", "box", "number_bg", "pattern", "bt_setting",
            "bt_spin", "bt_spin_on", "bt_betmax", "bt_betmax_on", "bt_betone", "bt_betone_on", "bt_leader",
            "bt_leader_on", "bt_free", "bt_free_on", "bt_free_fire", "popup_empty", "popup_info", "bt_close", "bt_green_s",
            "bt_gray_s", "bt_blue_s", "switch_on", "switch_off", "icon_sound", "icon_mute", "star", "icon_cherry", "icon_alarm",
            "txt_superQuib", "txt_triplewild", "txt_triple", "txt_awesome", "txt_free_credits",
            "txt_bigwin", "txt_hugewin", "txt_superwin", "coin",
        ]);
        return names;
    }

    /// <summary>
    /// The densities (texels per canvas unit) every sprite and the background are drawn at. Two is
    /// sharp up to 2.2 screen pixels a unit (a 1440-wide phone screen, a 4K monitor); three covers the
    /// largest screens. Each is drawn from the same vector code, not scaled from another.
    /// </summary>
    public static IReadOnlyList<int> Densities { get; } = [1, 2, 3];

    /// <summary>The files under the output folder, by relative path with '/' separators, plus the contact sheet.</summary>
    public static (SortedDictionary<string, byte[]> Resources, byte[] ContactSheet) Build(string? previewDir = null)
    {
        using var faces = Faces.Load();
        // Ordinal order keeps the sequence of files the same whatever the machine's culture is.
        var files = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        var inv = CultureInfo.InvariantCulture;
        // The border runs left, bottom, right, top, which comes out as 24, 24, 24, 1030. The
        // sprites' borders use the same order. The doubled braces are literal ones in an
        // interpolated string.
        files["bg.json"] = System.Text.Encoding.UTF8.GetBytes(string.Create(inv,
            $"{{\"border\":[{Cabinet.BorderSide},{Cabinet.BorderBottom},{Cabinet.BorderSide},{Cabinet.BorderTop}],\"densities\":[{string.Join(",", Densities)}]}}\n"));
        // the wings stand at their own size beside the machine: nothing in them stretches
        files["wing.json"] = System.Text.Encoding.UTF8.GetBytes(string.Create(inv, $"{{\"border\":[0,0,0,0],\"densities\":[{string.Join(",", Densities)}]}}\n"));
        byte[] sheet = [];
        foreach (int density in Densities)
        {
            // Has to be opened before anything is drawn, and stays open for the whole turn of the
            // loop so that sprites, background and wing come out at the same density.
            using var scope = Gfx.AtDensity(density);
            var sprites = Sprites(faces);
            try
            {
                var (pages, placements) = AtlasPacker.Pack(sprites);
                // The sizes are copied out now because the loop below disposes each page once it
                // is encoded, while the index still needs them afterwards.
                var sizes = pages.Select(p => (p.Width, p.Height)).ToList();
                for (int i = 0; i < pages.Count; i++)
                    using (pages[i])
                        files[AtlasPacker.PageFile("SpriteAtlas", density, i)] = Png(pages[i]);
                string index = density == 1 ? "SpriteAtlas.json" : $"SpriteAtlas@{density}x.json";
                files[index] = System.Text.Encoding.UTF8.GetBytes(AtlasPacker.Index("SpriteAtlas", density, Densities, sizes, placements));

                // Throws on a duplicate name, so names must be unique within the atlas.
                var byName = sprites.ToDictionary(s => s.Name, StringComparer.Ordinal);
                // The machine shows the real reel symbols: items 3, 2 and 4 go in as the red
                // seven, the wild and the purple seven, already drawn at this density.
                using (var bg = Cabinet.Background(faces, byName["item_3"].Bitmap, byName["item_2"].Bitmap, byName["item_4"].Bitmap))
                    files[density == 1 ? "bg.png" : $"bg@{density}x.png"] = Png(bg);
                using (var wing = CabinetWing.Draw(byName["item_3"].Bitmap, byName["item_2"].Bitmap, byName["item_4"].Bitmap))
                    files[density == 1 ? "wing.png" : $"wing@{density}x.png"] = Png(wing);

                // The review images are made once, from the density 1 sprites. This has to come
                // after bg.png has been stored, since the previews read it back, and before the
                // sprites are disposed below.
                if (density == 1)
                {
                    using (var sheetBmp = ContactSheet.Render(faces, sprites)) sheet = Png(sheetBmp);
                    if (previewDir != null) WritePreviews(faces, sprites, files["bg.png"], previewDir);
                }
            }
            finally
            {
                // The item bitmaps are borrowed by the background, the wing, the sheet and the
                // previews, so they are released only when all of those are done, or when one of
                // them has thrown.
                foreach (var s in sprites) s.Bitmap.Dispose();
            }
        }
        // the notification icons have sizes of their own, in pixels
        using (var small = Cabinet.SmallIcon()) files["icon_0.png"] = Png(small);
        // Drawn after the loop, when no density scope is open any more.
        using (var large = Cabinet.LargeIcon(faces)) files["icon_1.png"] = Png(large);
        foreach (var (name, wave) in Sounds.All()) files["Sounds/" + name] = wave;
        foreach (var (rel, bytes) in HouseAdArt.Files(faces, Png)) files[rel] = bytes;
        return (files, sheet);
    }

    /// <summary>
    /// Renders the machine twice, unlit and lit, and writes both at once instead of adding them to
    /// the resources. This runs inside Build, which Run calls outside its try block, so write
    /// errors are turned into ArtGenException here as well.
    /// </summary>
    private static void WritePreviews(Faces faces, List<SpriteArt> sprites, byte[] bgPng, string previewDir)
    {
        // Decoding the encoded background gives the preview the same picture that the game will
        // load.
        using var bgBmp = SKBitmap.Decode(bgPng);
        var map = sprites.ToDictionary(s => s.Name, s => s.Bitmap, StringComparer.Ordinal);
        foreach (bool lit in new[] { false, true })
        {
            using var preview = Preview.Render(faces, map, bgBmp, lit);
            try
            {
                WriteReplacing(Path.Combine(previewDir, lit ? "preview_win.png" : "preview.png"), Png(preview));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new ArtGenException($"Could not write the preview: {e.Message}");
            }
        }
    }

    /// <summary>
    /// Writes the resource files under <paramref name="outputDir"/> and the contact sheet at <paramref name="sheetPath"/>;
    /// with <paramref name="previewDir"/>, also two mock-ups of the assembled machine there (for review only).
    /// </summary>
    public static IReadOnlyList<string> Run(string outputDir, string? sheetPath, string? previewDir = null, string? iconsDir = null)
    {
        // Everything is built before the first resource file is written, so a failure while
        // drawing leaves the files in the output folder as they were.
        var (files, sheet) = Build(previewDir);
        var written = new List<string>();
        try
        {
            if (iconsDir != null)
            {
                // DesktopIcons yields one icon at a time, so here drawing and writing take turns.
                foreach (var (rel, bytes) in DesktopIcons())
                {
                    var path = Path.Combine(iconsDir, rel.Replace('/', Path.DirectorySeparatorChar));
                    WriteReplacing(path, bytes);
                    written.Add(path);
                }
            }
            foreach (var (rel, bytes) in files)
            {
                // The keys use '/' on every system and are turned into the platform's separator
                // only here.
                var path = Path.Combine(outputDir, rel.Replace('/', Path.DirectorySeparatorChar));
                WriteReplacing(path, bytes);
                written.Add(path);
            }
            // Without a path the sheet is still rendered by Build, but it is not written or
            // listed.
            if (sheetPath != null)
            {
                WriteReplacing(sheetPath, sheet);
                written.Add(sheetPath);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Only these two kinds of failure become a plain message. An ArtGenException from
            // drawing or encoding passes through as it is, and so does any other exception.
            throw new ArtGenException($"Could not write the generated files: {e.Message}");
        }
        return written;
    }

    /// <summary>The sizes of the game's icon in the desktop's hicolor theme, in pixels.</summary>
    public static readonly int[] DesktopIconSizes = [16, 22, 24, 32, 48, 64, 128, 256, 512];

    /// <summary>The game's icon for the desktop's menus, as the hicolor theme lays it out ("48x48/apps/quib-vizev.png").</summary>
    public static IEnumerable<(string Path, byte[] Png)> DesktopIcons()
    {
        // As this is an iterator, nothing runs until the caller starts to enumerate, so a missing
        // font is reported then and not at the call. The faces stay loaded until the enumeration
        // ends or is abandoned by its foreach.
        using var faces = Faces.Load();
        foreach (int size in DesktopIconSizes)
        {
            using var icon = Cabinet.AppIcon(faces, size);
            // The bytes are a copy, so they stay valid after the bitmap is disposed on the next
            // step.
            yield return ($"hicolor/{size}x{size}/apps/quib-vizev.png", Png(icon));
        }
    }

    /// <summary>Writes beside the target and renames over it, so a failed run never leaves a half-written file.</summary>
    private static void WriteReplacing(string path, byte[] bytes)
    {
        // GetFullPath comes first so that a bare file name also yields a directory, namely the
        // current one.
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        // The temporary file lies in the target's own folder, so the move is a rename and not a
        // copy between file systems. A leftover from an earlier run is simply overwritten.
        var tmp = path + ".tmp";
        File.WriteAllBytes(tmp, bytes);
        File.Move(tmp, path, overwrite: true);
    }

    /// <summary>
    /// Leaves the bitmap to the caller, who has to dispose it. Encode reports failure by returning
    /// null, which becomes an exception here so that no empty file is ever stored.
    /// </summary>
    private static byte[] Png(SKBitmap bmp)
    {
        using var data = bmp.Encode(SKEncodedImageFormat.Png, 100)
            ?? throw new ArtGenException("PNG encoding failed.");
        return data.ToArray();
    }

    /// <summary>
    /// Draws the whole atlas at the density now in force. The caller owns the bitmaps in the
    /// returned list and has to dispose them.
    /// </summary>
    private static List<SpriteArt> Sprites(Faces f)
    {
        var list = new List<SpriteArt>();
        // The plain items are kept in an array because the lit and blurred forms below are made
        // from them, so this loop has to run first.
        var items = new SKBitmap[9];
        for (int i = 0; i <= 8; i++)
        {
            items[i] = Symbols.Item(f, i);
            list.Add(new SpriteArt("item_" + i.ToString(CultureInfo.InvariantCulture), items[i]));
        }
        for (int i = 0; i <= 8; i++)
            list.Add(new SpriteArt("item_" + i.ToString(CultureInfo.InvariantCulture) + "_on", Symbols.ItemOn(items[i], i)));
        for (int i = 0; i <= 8; i++)
            list.Add(new SpriteArt("item_" + i.ToString(CultureInfo.InvariantCulture) + "_blur", Symbols.ItemBlur(items[i])));

        list.Add(new SpriteArt("reel", MachineParts.Reel()));
        list.Add(new SpriteArt("reel_cover", MachineParts.Cover(lit: false)));
        list.Add(new SpriteArt("reel_cover_on", MachineParts.Cover(lit: true)));
        list.Add(new SpriteArt("line_0", MachineParts.Payline()));
        // The optional third argument is the border that stays unstretched, in the order left,
        // bottom, right, top. Sprites without one have a border of zeros on the contact sheet's
        // terms and get no border label there.
        list.Add(new SpriteArt("box", MachineParts.Box(), [32, 32, 32, 32]));
        list.Add(new SpriteArt("number_bg", MachineParts.NumberPlate(), [20, 18, 20, 18]));
        list.Add(new SpriteArt("pattern", MachineParts.Pattern()));
        list.Add(new SpriteArt("bt_setting", Buttons.Setting()));

        var green = (C(0x3AD83A), C(0x0A6A14));
        var orange = (C(0xFFA01A), C(0xB04A00));
        var blue = (C(0x3A9CFF), C(0x0A3AA8));
        var purple = (C(0xB05AF0), C(0x4A0A9A));
        // Despite the name this is a pair of pinks, used for the free button.
        var teal = (C(0xFF4A8A), C(0x9A0A3A));
        // Each button is drawn twice from the same call, so the two states differ only by the
        // pressed flag and the name's suffix.
        foreach (bool pressed in new[] { false, true })
        {
            string on = pressed ? "_on" : "";
            list.Add(new SpriteArt("bt_spin" + on, Buttons.Play(118, 88, green.Item1, green.Item2, pressed,
                (c, r) => Buttons.Caption(c, f.Sans, "SPIN", new SKRect(r.Left + 12, r.Top + 18, r.Right - 12, r.Bottom - 18), C(0x053A08), 5))));
            list.Add(new SpriteArt("bt_betmax" + on, Buttons.Play(100, 86, orange.Item1, orange.Item2, pressed,
                (c, r) => Buttons.TwoLines(c, f.Sans, "BET", "MAX", r, C(0x4A1A00)))));
            list.Add(new SpriteArt("bt_betone" + on, Buttons.Play(100, 86, blue.Item1, blue.Item2, pressed,
                (c, r) => Buttons.TwoLines(c, f.Sans, "BET", "ONE", r, C(0x051A4A)))));
            list.Add(new SpriteArt("bt_leader" + on, Buttons.Play(100, 86, purple.Item1, purple.Item2, pressed,
                (c, r) => Buttons.Trophy(c, new SKRect(r.Left + 14, r.Top + 8, r.Right - 14, r.Bottom - 8)))));
            list.Add(new SpriteArt("bt_free" + on, Buttons.Play(100, 86, teal.Item1, teal.Item2, pressed, (c, r) =>
            {
                // The gift ends at MidY + 6 and the caption starts at MidY + 9, so the two stay 3
                // units apart.
                Buttons.Gift(c, new SKRect(r.Left + 20, r.Top + 5, r.Right - 20, r.MidY + 6));
                Buttons.Caption(c, f.Sans, "FREE", new SKRect(r.Left + 16, r.MidY + 9, r.Right - 16, r.Bottom - 6), C(0x4A0018), 3.5f);
            })));
        }
        list.Add(new SpriteArt("bt_free_fire", Buttons.Fire(100, 86)));
        list.Add(new SpriteArt("popup_empty", Buttons.Popup(), [48, 48, 48, 48]));
        // The bottom border comes from the constant in Buttons, so the footer keeps its height
        // when the popup is stretched.
        list.Add(new SpriteArt("popup_info", Buttons.InfoPopup(), [48, Buttons.InfoPopupFooter, 48, 48]));
        list.Add(new SpriteArt("bt_close", Buttons.Close()));
        list.Add(new SpriteArt("bt_green_s", Buttons.Small(C(0x3AD83A), C(0x0A7A14)), [28, 22, 28, 22]));
        list.Add(new SpriteArt("bt_gray_s", Buttons.Small(C(0x8E8E9A), C(0x3A3A44)), [28, 22, 28, 22]));
        list.Add(new SpriteArt("bt_blue_s", Buttons.Small(C(0x3A9CFF), C(0x0A3AA8)), [28, 22, 28, 22]));
        // The zeros leave no fixed rows at the top and bottom; only the 30 units at each end are
        // kept.
        list.Add(new SpriteArt("switch_on", Buttons.Switch(on: true), [30, 0, 30, 0]));
        list.Add(new SpriteArt("switch_off", Buttons.Switch(on: false), [30, 0, 30, 0]));
        list.Add(new SpriteArt("icon_sound", Buttons.Speaker(on: true)));
        list.Add(new SpriteArt("icon_mute", Buttons.Speaker(on: false)));
        list.Add(new SpriteArt("star", Buttons.GoldStar()));
        list.Add(new SpriteArt("icon_cherry", Buttons.CherryIcon()));
        list.Add(new SpriteArt("icon_alarm", Buttons.Alarm()));
        list.Add(new SpriteArt("txt_superQuib", Buttons.Title(f, "SUPER QUIB!")));
        list.Add(new SpriteArt("txt_triplewild", Buttons.Title(f, "TRIPLE WILD!")));
        list.Add(new SpriteArt("txt_triple", Buttons.Title(f, "TRIPLE!")));
        list.Add(new SpriteArt("txt_awesome", Buttons.Title(f, "AWESOME!")));
        list.Add(new SpriteArt("txt_free_credits", Buttons.Title(f, "FREE CREDITS")));
        list.Add(new SpriteArt("txt_bigwin", Buttons.Title(f, "BIG WIN!")));
        list.Add(new SpriteArt("txt_hugewin", Buttons.Title(f, "HUGE WIN!")));
        list.Add(new SpriteArt("txt_superwin", Buttons.Title(f, "SUPER WIN!")));
        list.Add(new SpriteArt("coin", Buttons.Coin()));

        // Catches a name in SpriteNames that nothing above has drawn, before the index is built
        // without it.
        var missing = SpriteNames.Except(list.Select(s => s.Name), StringComparer.Ordinal).ToList();
        if (missing.Count > 0) throw new ArtGenException("Sprites not drawn: " + string.Join(", ", missing));
        // Puts the sprites into the order of SpriteNames, whatever order they were drawn in. A
        // sprite whose name is not in BuildNames is left out of the result, so a new one has to be
        // added in both places.
        return [.. SpriteNames.Select(n => list.First(s => s.Name == n))];
    }
}
