namespace Velkaro.Hub.Phones;

/// <summary>What a phone session asks of the hub it serves, from the session's own thread.</summary>
internal interface ISessionHost
{
    /// <summary>Seats a phone whose hello was read; false when the hub does not take it.</summary>
    bool Admit(PhoneConnection phone, PhoneFrame hello);

    /// <summary>A message or a nickname from a seated phone.</summary>
    void Handle(PhoneConnection phone, PhoneFrame frame);

    /// <summary>Queues a frame of the hub's own (a ping) in order with everything else sent to the phone.</summary>
    void Send(PhoneConnection phone, byte[] frame);
}
