using System.Collections.Concurrent;

namespace Velkaro.Hub.Avatars;

/// <summary>Pictures already painted, by uid and size. Bounded: anyone on the LAN can ask for any uid.</summary>
internal sealed class AvatarCache(int capacity = 256)
{
    private readonly ConcurrentDictionary<(string Uid, int Size), byte[]> pictures = new();

    public byte[] Get(string uid, int size)
    {
        size = Math.Clamp(size, AvatarPainter.MinSize, AvatarPainter.MaxSize);
        if (pictures.TryGetValue((uid, size), out var png)) return png;
        png = AvatarPainter.Png(uid, size);
        if (pictures.Count >= capacity) pictures.Clear();
        pictures[(uid, size)] = png;
        return png;
    }
}
