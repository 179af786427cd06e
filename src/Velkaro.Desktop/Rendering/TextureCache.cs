using Raylib_cs;
using Velkaro.Platform;

namespace Velkaro.Desktop.Rendering;

/// <summary>
/// GPU textures of pictures, uploaded on first draw and again when a picture's version changes.
/// Textures of pictures nobody draws for a while are released.
/// </summary>
internal sealed unsafe class TextureCache : IDisposable
{
    private sealed class Entry
    {
        public Texture2D Texture;
        public int Version;
        public long LastUsedFrame;
    }

    private readonly Dictionary<Picture, Entry> entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<Picture> stale = new();
    private long frame;

    public Texture2D Get(Picture picture)
    {
        if (!entries.TryGetValue(picture, out var entry))
        {
            entry = new Entry { Texture = Upload(picture), Version = picture.Version };
            entries[picture] = entry;
        }
        else if (entry.Version != picture.Version)
        {
            if (entry.Texture.Width == picture.Width && entry.Texture.Height == picture.Height)
            {
                fixed (byte* p = picture.Pixels) Raylib.UpdateTexture(entry.Texture, p);
            }
            else
            {
                Raylib.UnloadTexture(entry.Texture);
                entry.Texture = Upload(picture);
            }
            entry.Version = picture.Version;
        }
        entry.LastUsedFrame = frame;
        return entry.Texture;
    }

    /// <summary>Releases textures not drawn for about ten seconds.</summary>
    public void EndFrame()
    {
        frame++;
        if (frame % 600 != 0) return;
        stale.Clear();
        foreach (var (picture, entry) in entries)
            if (frame - entry.LastUsedFrame > 600) stale.Add(picture);
        foreach (var picture in stale)
        {
            Raylib.UnloadTexture(entries[picture].Texture);
            entries.Remove(picture);
        }
    }

    private static Texture2D Upload(Picture picture)
    {
        fixed (byte* p = picture.Pixels)
        {
            var image = new Raylib_cs.Image
            {
                Data = p,
                Width = picture.Width,
                Height = picture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            var texture = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
            return texture;
        }
    }

    public void Dispose()
    {
        foreach (var entry in entries.Values) Raylib.UnloadTexture(entry.Texture);
        entries.Clear();
    }
}
