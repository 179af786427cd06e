using System.Text;
using Velkaro.Shared.Json;

namespace Velkaro.Hub;

/// <summary>The frames the hub sends, as UTF-8 bytes ready for the socket.</summary>
internal static class WireFrames
{
    /// <param name="watchdog">How long the page may hear nothing from the hub before it connects again.</param>
    public static byte[] Welcome(int device, string uid, int master, string stateJson, TimeSpan watchdog) =>
        Utf8($"{{\"welcome\":{{\"device\":{device},\"uid\":\"{uid}\",\"master\":{master},\"watchdog\":{(long)watchdog.TotalMilliseconds},\"state\":{stateJson}}}}}");

    public static byte[] Message(JsonValue value) => Utf8("{\"message\":" + value.ToJson() + ",\"from\":0}");

    public static byte[] State(string stateJson) => Utf8("{\"state\":" + stateJson + "}");

    public static byte[] Master(int master) => Utf8($"{{\"master\":{master}}}");

    public static readonly byte[] AdvertStart = Utf8("{\"advert\":\"start\"}");
    public static readonly byte[] AdvertEnd = Utf8("{\"advert\":\"end\"}");

    public static byte[] Ping(long number) => Utf8($"{{\"ping\":{number}}}");

    public static byte[] Error(string reason) => Utf8("{\"error\":" + JsonValue.From(reason).ToJson() + "}");

    private static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);
}
