using System.Security.Cryptography;
using System.Text;

namespace Velkaro.Hub;

/// <summary>
/// The secret a phone keeps in its storage. The hub keeps only a one-way hash of it, the uid, so a uid
/// shown on a leaderboard can never be turned back into a token that joins as that user.
/// </summary>
public static class PhoneToken
{
    public const int MinLength = 16;
    public const int MaxLength = 128;

    public static bool IsValid(string? token) =>
        token is { Length: >= MinLength and <= MaxLength } && token.All(c => char.IsAsciiLetterOrDigit(c) || c == '_' || c == '-');

    /// <summary>32 lowercase hex characters: the first 128 bits of SHA-256 over the token.</summary>
    public static string UidOf(string token)
    {
        Span<byte> hash = stackalloc byte[32];
        SHA256.HashData(Encoding.ASCII.GetBytes("velkaro-uid:" + token), hash);
        return Convert.ToHexStringLower(hash[..16]);
    }

    /// <summary>A uid as the hub writes them.</summary>
    public static bool IsUid(string? text) => text is { Length: 32 } && text.All(c => char.IsAsciiDigit(c) || c is >= 'a' and <= 'f');

    /// <summary>A fresh token, as a phone would make one.</summary>
    public static string NewToken()
    {
        Span<byte> bytes = stackalloc byte[24];
        RandomNumberGenerator.Fill(bytes);
        return Convert.ToBase64String(bytes).Replace('+', '-').Replace('/', '_');
    }
}
