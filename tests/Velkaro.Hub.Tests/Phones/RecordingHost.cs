using Velkaro.Hub.Phones;

namespace Velkaro.Hub.Tests.Phones;

/// <summary>A hub for one phone session: it seats every hello as device 1 and keeps what the session hands it.</summary>
internal sealed class RecordingHost : ISessionHost
{
    private readonly List<PhoneFrame> handled = new();

    public bool Admits { get; set; } = true;

    public PhoneFrame? Hello { get; private set; }

    public IReadOnlyList<PhoneFrame> Handled
    {
        get
        {
            lock (handled) return handled.ToList();
        }
    }

    public bool Admit(PhoneConnection phone, PhoneFrame hello)
    {
        Hello = hello;
        if (!Admits) return false;
        phone.Device = 1;
        return true;
    }

    public void Handle(PhoneConnection phone, PhoneFrame frame)
    {
        lock (handled) handled.Add(frame);
    }

    public void Send(PhoneConnection phone, byte[] frame) => phone.Send(frame);
}
