/*
 * Measures how fast a real window draws two crowds, and how long the built program takes to show
 * its first frame. Run holds one display throughout and opens one window, which Measure uses first
 * for CrowdScene and then for GameCrowdScene. That window is closed before FirstFrameSeconds
 * starts the program as a separate process. Figures are yielded as they are ready, so the display
 * stays held while the caller enumerates.
 */
using System.Diagnostics;
using Velkaro.Bench.Quick;
using Velkaro.Desktop.Window;
using Velkaro.Platform.Effects;
using Velkaro.Platform.Hosting;
using Velkaro.Shared.Logging;

namespace Velkaro.Bench.Render;

/// <summary>
/// render-fps: frames per second of the real window (no vsync) drawing a full round in view, engine
/// frame included, with render-particles the particles alive on average and render-frame-alloc-bytes
/// what a frame allocates on the main thread; render-fps-game: the same crowd made from the game's
/// own templates, frozen; render-first-frame-s: from starting the program to its first frame drawn.
/// </summary>
public sealed class RenderFpsMeasurement : IQuickMeasurement
{
    private const string Fps = "render-fps", FrameAlloc = "render-frame-alloc-bytes", Particles = "render-particles",
        GameFps = "render-fps-game", GameRenderers = "render-game-renderers", FirstFrame = "render-first-frame-s";

    public IReadOnlyList<string> Figures { get; } = [Fps, FrameAlloc, Particles, GameFps, GameRenderers, FirstFrame];

    public IEnumerable<QuickFigure> Run(TimeSpan budget)
    {
        // Held until the enumeration ends, because the program started by FirstFrameSeconds
        // inherits DISPLAY from this process.
        using var display = VirtualDisplay.Acquire(out var problem);
        if (display is null)
        {
            Console.Error.WriteLine("render-fps: " + problem);
            yield break;
        }
        using (var window = new GameWindow(new WindowSettings { VSync = false }))
        {
            var crowd = Measure(window, new CrowdScene().Engine, budget);
            yield return new QuickFigure(Fps, crowd.Fps, "fps");
            yield return new QuickFigure(FrameAlloc, crowd.AllocPerFrame, "bytes");
            yield return new QuickFigure(Particles, crowd.Particles, "particles");
            var game = new GameCrowdScene();
            var fromTemplates = Measure(window, game.Engine, budget);
            yield return new QuickFigure(GameFps, fromTemplates.Fps, "fps");
            yield return new QuickFigure(GameRenderers, game.RendererCount, "renderers");
        }
        // A null leaves this figure out, so a name listed in Figures may have no result.
        if (FirstFrameSeconds() is { } first) yield return new QuickFigure(FirstFrame, first, "s");
    }

    private readonly record struct Result(double Fps, double Particles, double AllocPerFrame);

    private static Result Measure(GameWindow window, Platform.Core.Engine engine, TimeSpan budget)
    {
        var log = Log.Silent();
        // Thirty warm-up frames run before the counter, the handler and the watch start, so
        // one-off costs of the first frames stay out of the averages.
        new WindowedHost(engine, new FastClock(), window, null, log).Run(frames: 30);
        long particles = 0;
        void Count() => particles += ParticleCount(engine);
        engine.FrameEnded += Count;
        // A second host, so that FrameCount leaves out the warm-up frames.
        var host = new WindowedHost(engine, new RealTimeClock(), window, null, log);
        // This counter covers the calling thread only; allocations on other threads are not in the
        // figure.
        var allocBefore = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        host.Run(seconds: budget.TotalSeconds);
        var seconds = watch.Elapsed.TotalSeconds;
        var alloc = GC.GetAllocatedBytesForCurrentThread() - allocBefore;
        engine.FrameEnded -= Count;
        var frames = host.FrameCount;
        // With 1,200 frames in 5 s and a particle sum of 3,000,000, this gives 240 fps and 2,500
        // particles. Math.Max avoids dividing by zero when no frame ran.
        return new Result(frames / seconds, (double)particles / Math.Max(frames, 1), (double)alloc / Math.Max(frames, 1));
    }

    private static int ParticleCount(Platform.Core.Engine engine)
    {
        var n = 0;
        foreach (var p in engine.GetSystem<EffectsSystem>().ParticleSystems) n += p.ParticleCount;
        return n;
    }

    /// <summary>Starts the built program for one frame and times the line it logs when that frame is drawn.</summary>
    private static double? FirstFrameSeconds()
    {
        var program = Path.Combine(AppContext.BaseDirectory, "velkaro.dll");
        if (!File.Exists(program)) return null;
        var data = Path.Combine(Path.GetTempPath(), $"velkaro-bench-{Guid.NewGuid():N}");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { program, "--frames", "2", "--port", "0", "--mute", "--data", data }) start.ArgumentList.Add(a);
        // Started before the process, so the time includes loading the .NET runtime.
        var watch = Stopwatch.StartNew();
        using var process = Process.Start(start)!;
        double? seconds = null;
        // Drained in the background, since a full error pipe would block the program while the
        // loop below waits on its output.
        _ = process.StandardError.ReadToEndAsync();
        // Reads on to the end of the output after the match, so the program can finish; only the
        // first match sets the time, and no match returns null.
        while (process.StandardOutput.ReadLine() is { } line)
            if (seconds is null && line.StartsWith("velkaro: first frame drawn", StringComparison.Ordinal)) seconds = watch.Elapsed.TotalSeconds;
        process.WaitForExit();
        // Also covers a folder that was never created, as DirectoryNotFoundException is an
        // IOException.
        try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        return seconds;
    }
}
