namespace Velkaro.Hub.Seats;

/// <summary>What the seat registry tells the game, in the order it happened.</summary>
internal interface ISeatEvents
{
    void Connected(int device, string uid, string nickname);

    void Disconnected(int device);

    void Away(int device);

    void Back(int device);

    void ProfileChanged(int device, string nickname);
}
