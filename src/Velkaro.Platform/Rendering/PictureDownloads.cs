using System.Collections;
using Velkaro.Platform.Core;
using Velkaro.Platform.UI;

namespace Velkaro.Platform.Rendering;

/// <summary>
/// Downloads of pictures from web addresses, through the loader the program sets. Without a loader
/// (headless, tests) a download logs one line and leaves the image as it is.
/// </summary>
public sealed class PictureDownloads : EngineSystem
{
    public IPictureLoader? Loader { get; set; }

    public static PictureDownloads Of(Engine engine) => engine.GetSystem<PictureDownloads>();

    /// <summary>Starts a download; poll <see cref="PictureDownload.IsDone"/> on the main thread.</summary>
    public PictureDownload Download(string url)
    {
        if (Loader is null)
        {
            Engine.Log.Info($"picture download unavailable: {url}");
            return new PictureDownload(url, Task.FromResult<Picture?>(null));
        }
        Task<Picture?> task;
        try { task = Loader.LoadAsync(url, CancellationToken.None); }
        catch (Exception e) { task = Task.FromException<Picture?>(e); }
        return new PictureDownload(url, task);
    }

    /// <summary>
    /// A routine step: downloads and, when it succeeds and the image still exists, shows the picture in it.
    /// A failed download leaves the image as it was.
    /// </summary>
    public IEnumerator DownloadInto(Image image, string url)
    {
        var download = Download(url);
        while (!download.IsDone) yield return null;
        var picture = download.Picture;
        if (download.Error is not null) Engine.Log.Info($"picture download failed: {url}: {download.Error.Message}");
        if (picture is not null && Component.Exists(image)) image.Picture = picture;
    }
}

/// <summary>One download in flight.</summary>
public sealed class PictureDownload
{
    private readonly Task<Picture?> task;

    internal PictureDownload(string url, Task<Picture?> task)
    {
        Url = url;
        this.task = task;
    }

    public string Url { get; }

    public bool IsDone => task.IsCompleted;

    /// <summary>The picture once done, or null when the download failed or was refused.</summary>
    public Picture? Picture => task.IsCompletedSuccessfully ? task.Result : null;

    /// <summary>A fault the loader threw instead of logging (a loader bug); null otherwise.</summary>
    public Exception? Error => task.IsFaulted ? task.Exception?.GetBaseException() : null;
}
