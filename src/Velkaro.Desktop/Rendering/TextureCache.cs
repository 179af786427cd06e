/*
 * Keeps one GPU texture per picture through the inherited Get, which calls Upload on first use and
 * Refresh when the version differs. A refresh at the same size keeps the texture's id, filter and
 * wrap mode; a new size goes to the base class, which unloads the old texture and uploads another.
 */
using Raylib_cs;
using Velkaro.Platform.Rendering;

namespace Velkaro.Desktop.Rendering;

/// <summary>GPU textures of pictures; a changed picture of the same size is written into its texture in place.</summary>
internal sealed unsafe class TextureCache : GpuResourceCache<Picture, Texture2D>
{
    protected override int VersionOf(Picture picture) => picture.Version;

    protected override Texture2D Upload(Picture picture)
    {
        // Pins the managed pixels while native code reads them; the image only borrows them, so it
        // must not be unloaded.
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
            // Stops bilinear filtering from blending in the opposite edge.
            Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
            return texture;
        }
    }

    protected override Texture2D Refresh(Picture picture, Texture2D old)
    {
        if (old.Width != picture.Width || old.Height != picture.Height) return base.Refresh(picture, old);
        fixed (byte* p = picture.Pixels) Raylib.UpdateTexture(old, p);
        return old;
    }

    protected override void Unload(Texture2D gpu) => Raylib.UnloadTexture(gpu);
}
