using System.Buffers;
using System.Text;

namespace Velkaro.Relay.Rooms;

/// <summary>
/// The room's events of one call, written as UTF-8 straight into the one link frame its screen gets,
/// {"events":[{"n":I,…},…]}: one buffer for the room, one array per frame, nothing per event.
/// </summary>
internal sealed class ScreenFrameWriter
{
    // A burst's buffer is let go rather than kept for the room's life.
    private const int KeptCapacity = 16 * 1024;

    private ArrayBufferWriter<byte> frame = new(1024);

    public bool IsEmpty => frame.WrittenCount == 0;

    /// <summary>Starts an event: its number is written, its members follow, and <see cref="EndEvent"/> closes it.</summary>
    public ScreenFrameWriter BeginEvent(long number)
    {
        Append(IsEmpty ? "{\"events\":[{\"n\":"u8 : ",{\"n\":"u8).Append(number);
        return Append(","u8);
    }

    public ScreenFrameWriter EndEvent() => Append("}"u8);

    public ScreenFrameWriter Append(ReadOnlySpan<byte> utf8)
    {
        utf8.CopyTo(frame.GetSpan(utf8.Length));
        frame.Advance(utf8.Length);
        return this;
    }

    public ScreenFrameWriter Append(long number)
    {
        number.TryFormat(frame.GetSpan(20), out var written);
        frame.Advance(written);
        return this;
    }

    public ScreenFrameWriter Append(string text)
    {
        frame.Advance(Encoding.UTF8.GetBytes(text, frame.GetSpan(Encoding.UTF8.GetMaxByteCount(text.Length))));
        return this;
    }

    /// <summary>The frame of the events written since the last one; the writer starts empty again.</summary>
    public byte[] Take()
    {
        Append("]}"u8);
        var taken = frame.WrittenSpan.ToArray();
        if (frame.Capacity > KeptCapacity) frame = new ArrayBufferWriter<byte>(1024);
        else frame.ResetWrittenCount();
        return taken;
    }
}
