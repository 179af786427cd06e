namespace Velkaro.Platform.Rendering;

/// <summary>
/// Fetches a picture from a web address (the window's HTTP loader). Runs off the main thread; a refused
/// or failed load logs its own one line and returns null.
/// </summary>
public interface IPictureLoader
{
    Task<Picture?> LoadAsync(string url, CancellationToken cancellation);
}
