using QRCoder;
using Velkaro.Platform.Rendering;

namespace Velkaro.Game.Content;

/// <summary>A QR code of the join address drawn as a picture, so a phone's camera can open the page.</summary>
public static class JoinQrCode
{
    /// <summary>Dark modules black on white, each module a square of <paramref name="pixelsPerModule"/> pixels, quiet zone included.</summary>
    public static Picture Render(string text, int pixelsPerModule = 4)
    {
        using var generator = new QRCodeGenerator();
        using var data = generator.CreateQrCode(text, QRCodeGenerator.ECCLevel.M);
        var modules = data.ModuleMatrix;
        var size = modules.Count * pixelsPerModule;
        var picture = new Picture(size, size) { Name = "JoinQrCode" };
        for (var row = 0; row < modules.Count; row++)
        {
            var line = modules[row];
            for (var column = 0; column < line.Length; column++)
            {
                var shade = line[column] ? Color.Black : Color.White;
                for (var dy = 0; dy < pixelsPerModule; dy++)
                    for (var dx = 0; dx < pixelsPerModule; dx++)
                        picture.SetPixel(column * pixelsPerModule + dx, row * pixelsPerModule + dy, shade);
            }
        }
        picture.MarkChanged();
        return picture;
    }
}
