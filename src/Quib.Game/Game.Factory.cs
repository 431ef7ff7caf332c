using System.Numerics;
using Quib.Engine;
using Quib.Game.Views;

namespace Quib.Game;

// The widgets of the views come from the game's one kit (Views/WidgetKit); these keep the views' calls short.
public sealed partial class Game
{
    /// <summary>The kit every widget of this game is made with: made when the game wakes, from its resources and atlas.</summary>
    internal WidgetKit Kit { get; private set; } = new(null, null);

    internal Node CreateImage(string name, Sprite? sprite, Vector2 size, int type = 1) => Kit.CreateImage(name, sprite, size, type);

    internal Node CreateImage(string name, Sprite? sprite, Vector2 size, Color4 color, int type = 1) => Kit.CreateImage(name, sprite, size, color, type);

    internal Node CreateImage(string name, string file, Vector2 size, int type = 1) => Kit.CreateImage(name, file, size, type);

    internal Node CreateImage(string name, string file, Vector2 size, Color4 color, int type = 1) => Kit.CreateImage(name, file, size, color, type);

    internal Node CreateButton(string name, Sprite? sprite, Vector2 size, Action? callback = null, Sprite? pressed = null, Sprite? disabled = null) =>
        Kit.CreateButton(name, sprite, size, callback, pressed, disabled);

    internal Node CreateButton(string name, string file, Vector2 size, Action? callback = null, string pressed = "", string disabled = "") =>
        Kit.CreateButton(name, file, size, callback, pressed, disabled);

    internal Node CreateLabel(string name, string font, string label, int font_size, Color4 color, Vector2 label_size, int anchor = 4, float line_space = 1) =>
        Kit.CreateLabel(name, font, label, font_size, color, label_size, anchor, line_space);

    internal static Node Cancels(Node button) => WidgetKit.Cancels(button);

    internal static Outline AddOutline(Node label, Color4 color) => WidgetKit.AddOutline(label, color);

    internal Sprite? GetSprite(string name) => Kit.GetSprite(name);
}
