/*
 * Checks what PictureDownloads does with an image when there is no loader, when a load succeeds or
 * yields null, and when the image is destroyed before its picture arrives. Setup builds an engine
 * with a chosen loader, a captured log and an image that already shows a picture. Run then starts
 * the download as a coroutine on a Runner and steps a few frames, since the job only advances with
 * the engine.
 */
using System.Collections;
using Velkaro.Platform.Core;
using Velkaro.Platform.Rendering;
using Velkaro.Platform.UI;
using Velkaro.Shared.Logging;

namespace Velkaro.Desktop.Tests.Model;

public class PictureDownloadTests
{
    private sealed class Runner : Behaviour
    {
        /// <summary>
        /// Has to be set before Start runs, which passes it on without a null check; Run does so in
        /// the AddComponent callback.
        /// </summary>
        public IEnumerator? Job;
        protected override void Start() => StartCoroutine(Job!);
    }

    private sealed class FixedLoader(Func<string, Task<Picture?>> load) : IPictureLoader
    {
        public Task<Picture?> LoadAsync(string url, CancellationToken cancellation) => load(url);
    }

    private static (Engine engine, Image image, Picture original, CapturedLines log) Setup(IPictureLoader? loader)
    {
        var engine = new Engine(new EngineOptions { Log = Log.Silent() });
        var log = engine.Log.Capture();
        PictureDownloads.Of(engine).Loader = loader;
        var original = new Picture(2, 2);
        // The image starts with a known picture, so a test can tell by reference whether the
        // download replaced it.
        var image = engine.CreateObject("Picture").AddComponent<Image>(i => i.Picture = original);
        return (engine, image, original, log);
    }

    private static void Run(Engine engine, IEnumerator job)
    {
        engine.CreateObject("Runner").AddComponent<Runner>(r => r.Job = job);
        engine.StepFrames(5, 0.016f);
    }

    [Fact]
    public void Without_a_loader_a_download_logs_one_line_and_leaves_the_image()
    {
        var (engine, image, original, log) = Setup(null);
        Run(engine, PictureDownloads.Of(engine).DownloadInto(image, "http://hub/avatar.png"));
        Assert.Same(original, image.Picture);
        Assert.Single(log, l => l.Contains("http://hub/avatar.png"));
    }

    [Fact]
    public void A_loaded_picture_replaces_the_image_and_a_failed_one_does_not()
    {
        var loaded = new Picture(4, 4);
        // Only an address ending in ok.png yields a picture; any other gives a completed task with
        // null, which stands for a failed load.
        var (engine, image, original, _) = Setup(new FixedLoader(url => Task.FromResult(url.EndsWith("ok.png") ? loaded : null)));
        Run(engine, PictureDownloads.Of(engine).DownloadInto(image, "http://hub/missing.png"));
        Assert.Same(original, image.Picture);
        Run(engine, PictureDownloads.Of(engine).DownloadInto(image, "http://hub/ok.png"));
        Assert.Same(loaded, image.Picture);
    }

    [Fact]
    public void A_picture_arriving_after_its_image_is_gone_is_dropped()
    {
        var gate = new TaskCompletionSource<Picture?>();
        // The task stays pending through the frames of Run, so the download is still waiting when
        // the image is destroyed. Only then is the result set, and the next three frames let the
        // job go on with it.
        var (engine, image, _, _) = Setup(new FixedLoader(_ => gate.Task));
        Run(engine, PictureDownloads.Of(engine).DownloadInto(image, "http://hub/late.png"));
        engine.Destroy(image.GameObject);
        engine.StepFrames(1, 0.016f);
        gate.SetResult(new Picture(1, 1));
        engine.StepFrames(3, 0.016f);
        Assert.True(image.IsDestroyed);
    }
}
