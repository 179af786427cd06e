/*
 * Recognizes the format from the leading bytes, lets Raylib decode into native memory, then copies
 * the pixels into a managed array for the picture. Failures come back as null with a reason that
 * the caller can log.
 */
using Raylib_cs;
using Velkaro.Platform.Rendering;

namespace Velkaro.Desktop.Net;

/// <summary>Decodes PNG and JPEG bytes into a picture through Raylib's image loader (no GPU needed).</summary>
internal static unsafe class PictureDecoder
{
    public const int MaxSide = 4096;

    /// <summary>The picture, or null with the reason.</summary>
    public static Picture? Decode(byte[] bytes, out string? reason)
    {
        reason = null;
        var type = TypeOf(bytes);
        if (type is null)
        {
            reason = "not a PNG or JPEG image";
            return null;
        }
        var image = Raylib.LoadImageFromMemory(type, bytes);
        if (image.Data == null || image.Width <= 0 || image.Height <= 0)
        {
            reason = "the image could not be decoded";
            return null;
        }
        try
        {
            if (image.Width > MaxSide || image.Height > MaxSide)
            {
                reason = $"the image is {image.Width} × {image.Height}, larger than {MaxSide} on a side";
                return null;
            }
            // Sources may be gray, RGB or otherwise; converting gives the four bytes per pixel
            // that the size below relies on.
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            // At the largest accepted size this is 4096 * 4096 * 4 = 67,108,864 bytes, well within
            // an int.
            var pixels = new byte[image.Width * image.Height * 4];
            new ReadOnlySpan<byte>(image.Data, pixels.Length).CopyTo(pixels);
            return new Picture(image.Width, image.Height, pixels);
        }
        finally
        {
            // Frees the native pixels on every path out of the try, which is why they are copied
            // first.
            Raylib.UnloadImage(image);
        }
    }

    private static string? TypeOf(byte[] b)
    {
        if (b.Length >= 8 && b[0] == 0x89 && b[1] == 0x50 && b[2] == 0x4E && b[3] == 0x47) return ".png";
        if (b.Length >= 3 && b[0] == 0xFF && b[1] == 0xD8 && b[2] == 0xFF) return ".jpg";
        return null;
    }
}
