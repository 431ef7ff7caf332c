using Quib.Engine;
using Quib.Engine.Desktop.Text;

namespace Quib.Window.Tests;

/// <summary>The reminders' titles and text, emoji and all, laid out by the real text faces without a gap.</summary>
public sealed class EmojiTextTests
{
    /// <summary>Every text the notification settings can list, each once.</summary>
    public static TheoryData<string> Texts()
    {
        var texts = Game.Game.DATED_NOTIFICATIONS.Select(d => d.Title)
            .Concat(Game.Game.COMEBACK_NOTIFICATIONS.Select(c => c.Title))
            .Append(Game.Game.HOURLY_NOTIFICATION_TITLE)
            .Append(Game.Game.DAILY_NOTIFICATION_TITLE)
            .Append(Game.Game.NOTIFICATION_TEXT);
        var data = new TheoryData<string>();
        foreach (var t in texts.Distinct(StringComparer.Ordinal)) data.Add(t);
        return data;
    }

    [Theory]
    [MemberData(nameof(Texts))]
    public void A_reminder_text_is_laid_out_without_gaps_in_the_plain_and_the_italic_face(string text)
    {
        Assert.True(EmojiFace.Locate() != null, $"No emoji face on this machine: install Debian's {EmojiFace.Package} (CI does).");
        using var fonts = new DesktopFonts();
        // The face the game draws its texts with, as the resources resolve it (the shipped one, or the system's).
        var font = new ResourceLoader(ResourceLoader.LocateRoot(), new FontConfigResolver()).LoadFont(Game.Game.COMMON_FONT);
        Assert.NotNull(font);
        var faces = fonts.Faces(font)!;
        Assert.NotNull(faces);
        foreach (var system in new[] { faces.Regular, faces.For(italic: true) })
        {
            var glyphs = system.GetFont(24).GetGlyphs(text, Microsoft.Xna.Framework.Vector2.Zero);
            var drawn = glyphs.Select(g => g.Codepoint).ToHashSet();
            for (int i = 0; i < text.Length; i += char.IsSurrogatePair(text, i) ? 2 : 1)
            {
                int c = char.ConvertToUtf32(text, i);
                // The emoji-style selector only asks for the colour form of the symbol before it: nothing of its own to draw.
                if (c == 0xFE0F) continue;
                Assert.True(drawn.Contains(c), $"U+{c:X4} of \"{text}\" has no glyph");
                var glyph = glyphs.First(g => g.Codepoint == c);
                if (c != ' ') Assert.True(glyph.Bounds.Width > 0, $"U+{c:X4} of \"{text}\" draws nothing");
            }
        }
    }

    [Fact]
    public void The_emoji_come_from_behind_any_text_face()
    {
        // A text face other than the game's own: DejaVu Sans Mono stands for a face a player or a later build brings.
        var mono = "/usr/share/fonts/truetype/dejavu/DejaVuSansMono-Bold.ttf";
        Assert.True(File.Exists(mono), "DejaVu Sans Mono Bold is missing: install Debian's fonts-dejavu-core (CI does).");
        using var fonts = new DesktopFonts();
        var faces = fonts.Faces(new Font("Fonts/Other", FontKind.TrueType, mono, null))!;
        var glyphs = faces.Regular.GetFont(30).GetGlyphs("A🎰🍒", Microsoft.Xna.Framework.Vector2.Zero);
        Assert.Equal(new[] { 'A', 0x1F3B0, 0x1F352 }, glyphs.Select(g => g.Codepoint).ToArray());
        Assert.All(glyphs, g => Assert.True(g.Bounds.Width > 0));
    }
}
