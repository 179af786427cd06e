using System.Buffers;
using System.Net.WebSockets;
using System.Text.Json;
using Orleans.Concurrency;
using Orleans.Runtime;
using Velkaro.Hub;
using Velkaro.Hub.Phones;
using Velkaro.Relay.Rooms;
using Velkaro.Shared.Json;
using Velkaro.Shared.Logging;

namespace Velkaro.Relay.Edge;

/// <summary>
/// One phone's connection at the node that holds its socket: the hub's phone session reads it here, and
/// what the session accepts goes to the phone's room in order; what the room sends comes back here and is
/// written to the socket in the room's order.
/// </summary>
internal sealed class RelayPhone : ISessionHost, IPhoneObserver, IDisposable
{
    private readonly PhoneConnection phone;
    private readonly HubCounters counters;
    private readonly Log log;
    private readonly InOrder<PhoneOutput> outputs;
    private readonly NumberedSender<PhoneInput> inputs;
    // The session reads one frame at a time, so one writer serves all of the phone's messages.
    private readonly ArrayBufferWriter<byte> json = new(256);
    private readonly Utf8JsonWriter jsonWriter;

    private readonly Action<string> seated;

    /// <param name="seated">Told the uid of the phone's user once its room has seated it.</param>
    public RelayPhone(PhoneConnection phone, IRoomGrain room, SiloAddress node, IGrainFactory grains, HubCounters counters, Log log, Action<string> seated)
    {
        this.seated = seated;
        this.phone = phone;
        this.counters = counters;
        this.log = log;
        outputs = new InOrder<PhoneOutput>(Apply);
        jsonWriter = new Utf8JsonWriter(json, JsonValue.WriterOptions);
        var id = Guid.NewGuid();
        Observer = grains.CreateObjectReference<IPhoneObserver>(this);
        // A room that came back without this connection: the phone comes in again, as after any drop, and gets its seat back.
        inputs = new NumberedSender<PhoneInput>((first, batch) => room.FromPhone(id, phone.Peer, node, Observer, first, new Immutable<PhoneInput[]>(batch)),
            () => phone.Close(WebSocketCloseStatus.EndpointUnavailable, null), log, "a phone at " + phone.Peer);
    }

    public IPhoneObserver Observer { get; }

    bool ISessionHost.Admit(PhoneConnection connection, PhoneFrame hello)
    {
        inputs.Post(new PhoneInput(PhoneInputKind.Hello, hello.Value.ValueText, hello.Text));
        return true;
    }

    void ISessionHost.Handle(PhoneConnection connection, PhoneFrame frame)
    {
        if (frame.Kind == PhoneFrameKind.Message) inputs.Post(new PhoneInput(PhoneInputKind.Message, "", Json: Utf8(frame.Value)));
        else if (frame.Kind == PhoneFrameKind.Nickname) inputs.Post(new PhoneInput(PhoneInputKind.Nickname, frame.Text));
    }

    private byte[] Utf8(JsonValue value)
    {
        json.ResetWrittenCount();
        jsonWriter.Reset(json);
        value.WriteTo(jsonWriter);
        jsonWriter.Flush();
        return json.WrittenSpan.ToArray();
    }

    void ISessionHost.Send(PhoneConnection connection, byte[] frame) => Write(frame);

    /// <summary>The session ended: the room hears it after everything the phone sent.</summary>
    public Task LeftAsync(PhoneEnd end)
    {
        inputs.Post(new PhoneInput(PhoneInputKind.Left, "", end.ToString()));
        return inputs.CompleteAsync();
    }

    public void Dispose() => jsonWriter.Dispose();

    public Task Deliver(PhoneOutput output)
    {
        outputs.Arrived(output.Number, output);
        return Task.CompletedTask;
    }

    private void Apply(PhoneOutput output)
    {
        switch (output.Kind)
        {
            case PhoneOutputKind.Frame:
                Write(output.Frame!);
                break;
            case PhoneOutputKind.Seated:
                phone.Device = output.Value;
                phone.Uid = output.Reason ?? "";
                seated(phone.Uid);
                break;
            case PhoneOutputKind.Close:
                phone.Close((WebSocketCloseStatus)output.Value, output.Reason);
                break;
            case PhoneOutputKind.Abort:
                phone.Abort();
                break;
        }
    }

    private void Write(byte[] frame)
    {
        if (phone.Send(frame) || phone.IsClosing) return;
        counters.Count(DropReason.TooSlow);
        log.Warning($"relay: closing device {phone.Device}: it does not read what the service sends");
        phone.Abort();
    }
}
