using System.Text;
using Velkaro.Shared.Json;
using Velkaro.Shared.Logging;

namespace Velkaro.Hub.Phones;

public enum PhoneFrameKind { Refused, Hello, Message, Nickname, Pong }

/// <summary>
/// What the hub makes of one frame from a phone. A refused frame carries the reason the phone is told and
/// a detail for the log; a hello carries its valid token and the typed nickname ("" when not a string).
/// </summary>
public readonly record struct PhoneFrame(PhoneFrameKind Kind, JsonValue Value, string Text = "", DropReason Reason = default, string Detail = "")
{
    public static PhoneFrame Refuse(DropReason reason, string detail) => new(PhoneFrameKind.Refused, JsonValue.Null, Reason: reason, Detail: detail);
}

/// <summary>
/// Reads a phone's frames: UTF-8 text holding a JSON object with exactly one known key. The first frame
/// must be a hello with a valid token; after it only messages and nicknames. Never throws.
/// </summary>
public static class FrameReader
{
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <param name="bytes">The frame's bytes, at most the limit.</param>
    /// <param name="isText">False for a binary frame.</param>
    /// <param name="tooLarge">The frame went past the limit and was cut.</param>
    /// <param name="helloDone">The phone has joined already.</param>
    public static PhoneFrame Read(ReadOnlySpan<byte> bytes, bool isText, bool tooLarge, bool helloDone, int maxFrameBytes)
    {
        if (tooLarge) return PhoneFrame.Refuse(DropReason.FrameTooLarge, $"frame over {maxFrameBytes} bytes");
        if (!isText) return PhoneFrame.Refuse(DropReason.NotJson, "binary frame");
        string text;
        try
        {
            text = StrictUtf8.GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            return PhoneFrame.Refuse(DropReason.NotJson, "frame is not UTF-8");
        }
        if (!JsonValue.TryParse(text, out var frame, out _)) return PhoneFrame.Refuse(DropReason.NotJson, "frame is not JSON");
        if (!frame.IsObject || frame.Count != 1) return PhoneFrame.Refuse(DropReason.BadFrame, "frame is not an object with one key");
        var (key, value) = frame.Members.First();
        return helloDone ? ReadLater(key, value) : ReadHello(key, value);
    }

    private static PhoneFrame ReadHello(string key, JsonValue hello)
    {
        if (key != "hello" || !hello.IsObject) return PhoneFrame.Refuse(DropReason.NoHello, "first frame is not a hello");
        var token = hello["token"];
        if (token is not { IsString: true } || !PhoneToken.IsValid(token.ValueText))
            return PhoneFrame.Refuse(DropReason.BadToken, "hello without a valid token");
        var typed = hello["nickname"] is { IsString: true } n ? n.ValueText : "";
        return new PhoneFrame(PhoneFrameKind.Hello, token, typed);
    }

    private static PhoneFrame ReadLater(string key, JsonValue value) => key switch
    {
        "message" => new PhoneFrame(PhoneFrameKind.Message, value),
        "nickname" when value.IsString => new PhoneFrame(PhoneFrameKind.Nickname, value, value.ValueText),
        "nickname" => PhoneFrame.Refuse(DropReason.BadFrame, "nickname is not a string"),
        "hello" => PhoneFrame.Refuse(DropReason.BadFrame, "a second hello"),
        "pong" => new PhoneFrame(PhoneFrameKind.Pong, value),
        _ => PhoneFrame.Refuse(DropReason.BadFrame, "unknown frame " + LogText.Quote(key)),
    };
}
