using System.Diagnostics;
using Velkaro.Bench.Quick;
using Velkaro.Desktop.Window;

namespace Velkaro.Bench.Render;

/// <summary>
/// render-fps: frames per second of the real window (no vsync) drawing a full round in view, engine
/// frame included, with render-particles the particles alive on average and render-frame-alloc-bytes
/// what a frame allocates on the main thread; render-first-frame-s: from
/// starting the program to its first frame drawn.
/// </summary>
public sealed class RenderFpsMeasurement : IQuickMeasurement
{
    public IEnumerable<QuickFigure> Run(TimeSpan budget)
    {
        using var display = VirtualDisplay.Acquire(out var problem);
        if (display is null)
        {
            Console.Error.WriteLine("render-fps: " + problem);
            yield break;
        }
        var (fps, particles, alloc) = MeasureFps(budget);
        yield return new QuickFigure("render-fps", fps, "fps");
        yield return new QuickFigure("render-frame-alloc-bytes", alloc, "bytes");
        yield return new QuickFigure("render-particles", particles, "particles");
        if (FirstFrameSeconds() is { } first) yield return new QuickFigure("render-first-frame-s", first, "s");
    }

    private static (double fps, double particles, double allocPerFrame) MeasureFps(TimeSpan budget)
    {
        var scene = new CrowdScene();
        using var window = new GameWindow(new WindowSettings { VSync = false });
        for (var i = 0; i < 30; i++) Frame(scene, window, 1f / 60);
        var frames = 0;
        long particles = 0;
        var allocBefore = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        var last = 0.0;
        while (watch.Elapsed < budget)
        {
            var now = watch.Elapsed.TotalSeconds;
            Frame(scene, window, (float)(now - last));
            last = now;
            frames++;
            particles += scene.ParticleCount;
        }
        var seconds = watch.Elapsed.TotalSeconds;
        var alloc = GC.GetAllocatedBytesForCurrentThread() - allocBefore;
        return (frames / seconds, (double)particles / Math.Max(frames, 1), (double)alloc / Math.Max(frames, 1));
    }

    private static void Frame(CrowdScene scene, GameWindow window, float dt)
    {
        scene.Engine.Frame(dt);
        window.Draw(scene.Engine);
    }

    /// <summary>Starts the built program for one frame and times the line it logs when that frame is drawn.</summary>
    private static double? FirstFrameSeconds()
    {
        var program = Path.Combine(AppContext.BaseDirectory, "velkaro.dll");
        if (!File.Exists(program)) return null;
        var data = Path.Combine(Path.GetTempPath(), $"velkaro-bench-{Guid.NewGuid():N}");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { program, "--frames", "2", "--port", "0", "--mute", "--data", data }) start.ArgumentList.Add(a);
        var allocBefore = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        using var process = Process.Start(start)!;
        double? seconds = null;
        _ = process.StandardError.ReadToEndAsync();
        while (process.StandardOutput.ReadLine() is { } line)
            if (seconds is null && line.StartsWith("velkaro: first frame drawn", StringComparison.Ordinal)) seconds = watch.Elapsed.TotalSeconds;
        process.WaitForExit();
        try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        return seconds;
    }
}
