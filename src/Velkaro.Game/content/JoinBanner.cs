using System.Numerics;
using Velkaro.Platform;
using Velkaro.Shared.Hub;

namespace Velkaro.Game;

/// <summary>The lobby's invitation in the lower right corner: the QR code of the join address, the address and the room code.</summary>
public static class JoinBanner
{
    public static GameObject Build(GameObject canvas, JoinInfo join)
    {
        var address = join.Urls.Count > 0 ? join.Urls[0] : "";
        var banner = Ui.Rect(canvas, "JoinBanner", new(1, 0), new(-12, 12), new(330, 150), pivot: new(1, 0));
        Ui.Panel(banner, new Color(0.07f, 0.08f, 0.09f, 0.88f), 10);
        banner.AddComponent<JoinBannerDocking>();

        var qr = Ui.Rect(banner, "QrCode", new(0, 0.5f), new(10, 0), new(130, 130), pivot: new(0, 0.5f));
        var qrImage = Ui.Image(qr, Color.White);
        qrImage.PreserveAspect = true;
        if (address.Length > 0) qrImage.Picture = JoinQrCode.Render(address);

        var text = Ui.Rect(banner, "Text", new(1, 0.5f), new(-10, 0), new(170, 130), pivot: new(1, 0.5f));
        Ui.Text(Ui.Rect(text, "Title", new(0.5f, 1), new(0, 0), new(170, 30), pivot: new(0.5f, 1)), "SCAN TO JOIN", 18, Color.White);
        // Only what a thumb types: the page asks for the room code, shown below, when the address lacks it.
        Ui.Text(Ui.Rect(text, "Address", new(0.5f, 0.5f), new(0, 4), new(170, 50)), TypedAddress(address), 15, new Color(0.85f, 0.9f, 0.95f));
        Ui.Text(Ui.Rect(text, "RoomLabel", new(0.5f, 0), new(0, 28), new(170, 18), pivot: new(0.5f, 0)), "ROOM CODE", 11, new Color(0.8f, 0.85f, 0.9f));
        Ui.Text(Ui.Rect(text, "RoomCode", new(0.5f, 0), new(0, 0), new(170, 30), pivot: new(0.5f, 0)), join.RoomCode, 26, new Color(1f, 0.75f, 0.2f));
        return banner;
    }

    /// <summary>The join address as typed into a phone's browser: host and port.</summary>
    public static string TypedAddress(string url) => Uri.TryCreate(url, UriKind.Absolute, out var uri) ? uri.Authority : url;
}
