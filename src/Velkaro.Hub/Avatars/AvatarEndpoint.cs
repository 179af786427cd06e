using Microsoft.AspNetCore.Http;
using Velkaro.Shared.Hub;

namespace Velkaro.Hub.Avatars;

/// <summary>
/// The users' pictures at /avatar/UID.png?size=N&amp;color=RRGGBB, painted only for users the hub knows, so
/// asking for endless ids paints nothing. The program's hub and the hub service serve them alike.
/// </summary>
internal sealed class AvatarEndpoint(Func<string, bool> knows)
{
    private readonly AvatarCache avatars = new();

    public static string UrlOf(string baseUrl, string uid, int size, string? colorDigits) =>
        $"{baseUrl}avatar/{uid}.png?size={Math.Clamp(size, AvatarPainter.MinSize, AvatarPainter.MaxSize)}" + (colorDigits is null ? "" : "&color=" + colorDigits);

    public IResult Serve(string file, HttpContext context)
    {
        if (!file.EndsWith(".png", StringComparison.Ordinal) || !PhoneToken.IsUid(file[..^4])) return Results.NotFound();
        if (!knows(file[..^4])) return Results.NotFound();
        var sizeText = context.Request.Query["size"].ToString();
        var size = 256;
        if (sizeText.Length > 0 && !int.TryParse(sizeText, out size)) return Results.BadRequest();
        var colorText = context.Request.Query["color"].ToString();
        var color = colorText.Length == 0 ? null : AvatarColor.Digits("#" + colorText);
        if (colorText.Length > 0 && color is null) return Results.BadRequest();
        context.Response.Headers.CacheControl = "public, max-age=86400";
        return Results.Bytes(avatars.Get(file[..^4], size, color), "image/png");
    }
}
