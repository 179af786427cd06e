using System.Collections.Concurrent;
using Velkaro.Shared.Hub;

namespace Velkaro.Hub.Avatars;

/// <summary>Pictures already painted, by uid, size and colour. Bounded: anyone on the LAN can ask for any uid.</summary>
internal sealed class AvatarCache(int capacity = 256)
{
    private readonly ConcurrentDictionary<(string Uid, int Size, string? Color), byte[]> pictures = new();

    /// <param name="colorDigits">Six hex digits (<see cref="AvatarColor.Digits"/>), or null for the uid's own colour.</param>
    public byte[] Get(string uid, int size, string? colorDigits = null)
    {
        size = Math.Clamp(size, AvatarPainter.MinSize, AvatarPainter.MaxSize);
        if (pictures.TryGetValue((uid, size, colorDigits), out var png)) return png;
        png = AvatarPainter.Png(uid, size, colorDigits);
        if (pictures.Count >= capacity) pictures.Clear();
        pictures[(uid, size, colorDigits)] = png;
        return png;
    }
}
