using System.Security.Cryptography;

namespace Quib.Services.Server;

/// <summary>
/// Account tokens: 256 random bits, shown to the player's game once and kept by the server only as their
/// SHA-256. A token is random enough that a plain hash cannot be reversed by guessing, and a hash lets
/// every instance find the account with one indexed look-up.
/// </summary>
internal static class Tokens
{
    public const int Bytes = 32;

    /// <summary>A new token in URL-safe base64 (43 characters).</summary>
    public static string New() => Base64Url(RandomNumberGenerator.GetBytes(Bytes));

    /// <summary>The hash kept for a token, in lower-case hex; null when the text cannot be a token.</summary>
    public static string? Hash(string? token)
    {
        if (token == null || token.Length != 43) return null;
        Span<byte> raw = stackalloc byte[Bytes];
        if (!TryFromBase64Url(token, raw)) return null;
        Span<byte> hash = stackalloc byte[32];
        SHA256.HashData(raw, hash);
        return Convert.ToHexStringLower(hash);
    }

    /// <summary>The bearer token of a request's Authorization header, or null.</summary>
    public static string? FromHeader(string? header)
    {
        const string scheme = "Bearer ";
        if (header == null || !header.StartsWith(scheme, StringComparison.Ordinal)) return null;
        return header[scheme.Length..].Trim();
    }

    private static string Base64Url(byte[] bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private static bool TryFromBase64Url(string text, Span<byte> into)
    {
        Span<char> padded = stackalloc char[44];
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            padded[i] = c switch
            {
                '-' => '+',
                '_' => '/',
                >= 'A' and <= 'Z' or >= 'a' and <= 'z' or >= '0' and <= '9' => c,
                _ => '\0',
            };
            if (padded[i] == '\0') return false;
        }
        padded[43] = '=';
        return Convert.TryFromBase64Chars(padded, into, out int written) && written == Bytes;
    }
}
