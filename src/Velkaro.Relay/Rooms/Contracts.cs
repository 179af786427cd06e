using Orleans.Concurrency;
using Orleans.Runtime;

namespace Velkaro.Relay.Rooms;

/// <summary>What a phone's node hands its room, in the order the phone sent it.</summary>
public enum PhoneInputKind { Hello, Message, Nickname, Left }

/// <param name="Text">A hello's token, or a nickname.</param>
/// <param name="Extra">A hello's typed nickname; a leave's end.</param>
/// <param name="Json">A message's value as UTF-8 JSON, as the room passes it on to the game.</param>
[GenerateSerializer, Immutable]
public sealed record PhoneInput([property: Id(0)] PhoneInputKind Kind, [property: Id(1)] string Text, [property: Id(2)] string Extra = "",
    [property: Id(3)] byte[]? Json = null);

/// <summary>What the room hands a phone's node: a frame for the phone, its seat (number and uid), or the end of its connection.</summary>
public enum PhoneOutputKind { Frame, Seated, Close, Abort }

[GenerateSerializer, Immutable]
public sealed record PhoneOutput([property: Id(0)] long Number, [property: Id(1)] PhoneOutputKind Kind, [property: Id(2)] byte[]? Frame = null,
    [property: Id(3)] int Value = 0, [property: Id(4)] string? Reason = null);

/// <summary>What the screen asks of its room.</summary>
public enum ScreenCommandKind { Send, State, TurnAway, Advert }

/// <param name="Frame">The frame the phones get, built by the screen's node.</param>
/// <param name="Text">A sent string's text (the turn-away view), or the state's JSON.</param>
[GenerateSerializer, Immutable]
public sealed record ScreenCommand([property: Id(0)] ScreenCommandKind Kind, [property: Id(1)] int Device = 0, [property: Id(2)] byte[]? Frame = null,
    [property: Id(3)] string? Text = null);

/// <summary>A seat as the screen or the room knows it.</summary>
[GenerateSerializer, Immutable]
public sealed record SeatView([property: Id(0)] int Device, [property: Id(1)] string Uid, [property: Id(2)] string Nickname, [property: Id(3)] bool Away);

/// <summary>
/// The room's events from one of its calls as the one link frame the screen gets, numbered in the order the
/// room raised them. <paramref name="Replaced"/>: the frame tells the screen another link took its room, and
/// its link ends after it.
/// </summary>
[GenerateSerializer, Immutable]
public sealed record ScreenEvents([property: Id(0)] long Number, [property: Id(1)] byte[] Frame, [property: Id(2)] bool Replaced = false);

/// <summary>What a room says to a batch of inputs.</summary>
public enum RoomAnswer
{
    /// <summary>Taken (or seen before).</summary>
    Taken,

    /// <summary>
    /// The room does not know the connection: it was lost with a node and came back without it, or the
    /// screen's link was replaced. The sender's connection ends, and its phone or screen comes in afresh.
    /// </summary>
    Unknown,

    /// <summary>The room came back and its screen has not yet said who sat where: the hello is asked again shortly.</summary>
    Wait,
}

/// <summary>A phone's node: what its room sends to one phone. Numbered, so the node puts them back in order.</summary>
public interface IPhoneObserver : IGrainObserver
{
    [OneWay]
    Task Deliver(PhoneOutput output);
}

/// <summary>The screen's node: the room's events for the game. Numbered, so the node puts them back in order.</summary>
public interface IScreenObserver : IGrainObserver
{
    [OneWay]
    Task Deliver(ScreenEvents events);
}

/// <summary>
/// A room, keyed by its code: the seats, the master order, the grace and the screen state, by the hub's own
/// rules. Phones and the screen reach it from whichever node holds their connection. Inputs come numbered
/// per connection from 1: a batch already seen (a retry) is skipped, so nothing reaches the game twice.
/// </summary>
public interface IRoomGrain : IGrainWithStringKey
{
    /// <summary>The claimed screen's link, held by <paramref name="node"/>: the older link of the room, if any, is replaced. Returns the room's seats.</summary>
    Task<SeatView[]> AttachScreen(Guid link, SiloAddress node, IScreenObserver observer, SeatView[] known);

    Task DetachScreen(Guid link);

    /// <summary>Whether the link still holds the room: false once it was replaced, or the room was lost with a node.</summary>
    Task<bool> HoldsScreen(Guid link);

    Task<RoomAnswer> FromScreen(Guid link, long first, Immutable<ScreenCommand[]> commands);

    /// <param name="node">The node that holds the phone's socket: when it dies, the phone's seat is held for its return.</param>
    Task<RoomAnswer> FromPhone(Guid connection, string peer, SiloAddress node, IPhoneObserver observer, long first, Immutable<PhoneInput[]> inputs);
}
