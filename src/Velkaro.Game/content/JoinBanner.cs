using System.Numerics;
using Velkaro.Game.Presentation;
using Velkaro.Platform.Core;
using Velkaro.Platform.Rendering;
using Velkaro.Platform.UI;
using Velkaro.Shared.Hub;

namespace Velkaro.Game.Content;

/// <summary>
/// The lobby's invitation in the lower right corner: the QR code of the join address, the address and the room code;
/// and the same in a strip for the corner of a round (see <see cref="JoinBannerDocking"/>).
/// </summary>
public static class JoinBanner
{
    public static readonly Vector2 FullSize = new(330, 150);
    public static readonly Vector2 StripSize = new(236, 54);
    public static readonly Vector2 CornerOffset = new(-12, 12);

    public static GameObject Build(GameObject canvas, JoinInfo join)
    {
        var address = join.Urls.Count > 0 ? join.Urls[0] : "";
        var qrPicture = address.Length > 0 ? JoinQrCode.Render(address) : null;
        var banner = Ui.Rect(canvas, "JoinBanner", new(1, 0), CornerOffset, FullSize, pivot: new(1, 0));
        Ui.Panel(banner, new Color(0.07f, 0.08f, 0.09f, 0.88f), 10);

        var full = Ui.Fill(banner, "Full");
        var qr = Ui.Rect(full, "QrCode", new(0, 0.5f), new(10, 0), new(130, 130), pivot: new(0, 0.5f));
        var qrImage = Ui.Image(qr, Color.White);
        qrImage.PreserveAspect = true;
        qrImage.Picture = qrPicture;

        var text = Ui.Rect(full, "Text", new(1, 0.5f), new(-10, 0), new(170, 130), pivot: new(1, 0.5f));
        Ui.Text(Ui.Rect(text, "Title", new(0.5f, 1), new(0, 0), new(170, 30), pivot: new(0.5f, 1)), "SCAN TO JOIN", 18, Color.White);
        // Only what a thumb types: the page asks for the room code, shown below, when the address lacks it.
        Ui.Text(Ui.Rect(text, "Address", new(0.5f, 0.5f), new(0, 4), new(170, 50)), TypedAddress(address), 15, new Color(0.85f, 0.9f, 0.95f));
        Ui.Text(Ui.Rect(text, "RoomLabel", new(0.5f, 0), new(0, 28), new(170, 18), pivot: new(0.5f, 0)), "ROOM CODE", 11, new Color(0.8f, 0.85f, 0.9f));
        Ui.Text(Ui.Rect(text, "RoomCode", new(0.5f, 0), new(0, 0), new(170, 30), pivot: new(0.5f, 0)), join.RoomCode, 26, new Color(1f, 0.75f, 0.2f));

        // The round's strip: a small code a phone still reads from the sofa, and the address and room on two lines.
        var strip = Ui.Fill(banner, "Strip");
        var stripQr = Ui.Image(Ui.Rect(strip, "StripQrCode", new(0, 0.5f), new(5, 0), new(46, 46), pivot: new(0, 0.5f)), Color.White);
        stripQr.PreserveAspect = true;
        stripQr.Picture = qrPicture;
        Fitted(Ui.Text(Ui.Rect(strip, "StripAddress", new(1, 1), new(-8, -5), new(170, 20), pivot: new(1, 1)), "JOIN " + TypedAddress(address), 13, new Color(0.85f, 0.9f, 0.95f), TextAlignment.MiddleLeft));
        Fitted(Ui.Text(Ui.Rect(strip, "StripRoomCode", new(1, 0), new(-8, 5), new(170, 24), pivot: new(1, 0)), "ROOM " + join.RoomCode, 18, new Color(1f, 0.75f, 0.2f), TextAlignment.MiddleLeft));
        strip.SetActive(false);

        banner.AddComponent<JoinBannerDocking>(d =>
        {
            d.full = full;
            d.strip = strip;
        });
        return banner;
    }

    private static void Fitted(TextLabel label)
    {
        label.Wrap = false;
        label.FitWidth = true;
    }

    /// <summary>The join address as typed into a phone's browser: host and port.</summary>
    public static string TypedAddress(string url) => Uri.TryCreate(url, UriKind.Absolute, out var uri) ? uri.Authority : url;
}
