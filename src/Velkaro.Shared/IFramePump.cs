namespace Velkaro.Shared;

/// <summary>Something that delivers queued outside events on the main thread at the start of each frame.</summary>
public interface IFramePump
{
    void Pump();
}
