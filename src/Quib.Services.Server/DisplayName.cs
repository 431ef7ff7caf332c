using System.Globalization;
using System.Text;

namespace Quib.Services.Server;

/// <summary>
/// The rule for a display name, the one thing a player writes that others read: normalized to one form,
/// trimmed, no characters that hide, reorder or fake text (control, format, bidirectional, private,
/// unassigned, line breaks), single spaces only, a length counted as a reader counts, and a key that
/// makes two names the same regardless of case.
/// </summary>
internal static class DisplayName
{
    /// <summary>The name as stored and shown, and its uniqueness key; or null and the refusal in words.</summary>
    public static (string Name, string Key)? Check(string? raw, int minLength, int maxLength, out string refusal)
    {
        refusal = "";
        if (raw == null)
        {
            refusal = "A name is needed.";
            return null;
        }
        if (raw.Length > maxLength * 8)
        {
            refusal = $"A name is at most {maxLength} characters.";
            return null;
        }
        string text;
        try
        {
            // Compatibility form: full-width letters, ligatures and the like become the plain letters they look like.
            text = raw.Normalize(NormalizationForm.FormKC).Trim();
        }
        catch (ArgumentException)
        {
            refusal = "A name may not contain broken characters.";
            return null;
        }
        bool lastSpace = false;
        bool anyLetterOrDigit = false;
        for (int i = 0; i < text.Length; i++)
        {
            if (text[i] == '\uFFFD')
            {
                // What a broken character becomes on its way here.
                refusal = "A name may not contain broken characters.";
                return null;
            }
            var category = CharUnicodeInfo.GetUnicodeCategory(text, i);
            switch (category)
            {
                case UnicodeCategory.Control:
                case UnicodeCategory.Format:
                case UnicodeCategory.PrivateUse:
                case UnicodeCategory.OtherNotAssigned:
                case UnicodeCategory.LineSeparator:
                case UnicodeCategory.ParagraphSeparator:
                    refusal = "A name may not contain invisible or control characters.";
                    return null;
                case UnicodeCategory.Surrogate:
                    refusal = "A name may not contain broken characters.";
                    return null;
                case UnicodeCategory.SpaceSeparator:
                    if (text[i] != ' ')
                    {
                        refusal = "A name may contain only plain spaces.";
                        return null;
                    }
                    if (lastSpace)
                    {
                        refusal = "A name may not contain two spaces in a row.";
                        return null;
                    }
                    lastSpace = true;
                    continue;
                case UnicodeCategory.UppercaseLetter or UnicodeCategory.LowercaseLetter or UnicodeCategory.TitlecaseLetter
                    or UnicodeCategory.OtherLetter or UnicodeCategory.ModifierLetter or UnicodeCategory.DecimalDigitNumber:
                    anyLetterOrDigit = true;
                    break;
            }
            lastSpace = false;
            if (char.IsHighSurrogate(text[i])) i++;
        }
        int length = new StringInfo(text).LengthInTextElements;
        if (length < minLength || length > maxLength)
        {
            refusal = $"A name is {minLength} to {maxLength} characters.";
            return null;
        }
        if (!anyLetterOrDigit)
        {
            refusal = "A name needs at least one letter or digit.";
            return null;
        }
        return (text, Key(text));
    }

    /// <summary>The key under which names are unique: the same for "Quib", "QUIB" and "ｑｕｉｂ".</summary>
    public static string Key(string normalized) =>
        normalized.ToUpperInvariant().ToLowerInvariant().Normalize(NormalizationForm.FormKC);
}
