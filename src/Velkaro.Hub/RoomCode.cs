using System.Security.Cryptography;

namespace Velkaro.Hub;

/// <summary>The four letters a phone needs to join.</summary>
public static class RoomCode
{
    public static bool IsValid(string code) => code.Length == 4 && code.All(c => char.IsAsciiLetter(c));

    public static string Draw() => string.Create(4, 0, (span, _) =>
    {
        for (var i = 0; i < span.Length; i++) span[i] = (char)('A' + RandomNumberGenerator.GetInt32(26));
    });

    /// <summary>Phones may type the code in either case.</summary>
    public static bool Matches(string expected, string? given) =>
        given is not null && string.Equals(expected, given.Trim(), StringComparison.OrdinalIgnoreCase);
}
