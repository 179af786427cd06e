using System.Diagnostics;
using Velkaro.Desktop.Audio;
using Velkaro.Platform.Core;
using Velkaro.Platform.Hosting;
using Velkaro.Platform.Rendering;
using Velkaro.Shared.Logging;

namespace Velkaro.Desktop.Window;

/// <summary>
/// The frame loop in the native window: each frame is drawn and the sound fed; the display's vertical
/// sync paces the loop. The run's last frame, or the last one before the window was closed, can be
/// saved as a picture.
/// </summary>
internal sealed class WindowedHost(Engine engine, FrameClock clock, GameWindow window, RaylibAudioBackend? sound, Log log) : GameHost(engine, clock)
{
    private bool captured;

    /// <summary>Where the picture of the last frame goes; null takes none.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>When set, the first drawn frame says how long after this the program started drawing.</summary>
    public Stopwatch? Started { get; init; }

    protected override bool CloseRequested => window.CloseRequested;

    protected override void Present(bool last)
    {
        sound?.Update();
        window.HandleWindowKeys();
        var shot = window.Draw(Engine, capture: last && ScreenshotPath is not null);
        if (FrameCount == 1 && Started is not null) log.Info($"velkaro: first frame drawn after {Started.Elapsed.TotalSeconds:0.00} s");
        if (shot is not null) Save(shot);
    }

    protected override void WaitForNextFrame() { }

    // Closed by the player: the state has not moved since the last frame, so drawing it again gives that frame.
    protected override void Ended()
    {
        if (ScreenshotPath is not null && !captured && window.Draw(Engine, capture: true) is { } final) Save(final);
    }

    private void Save(Picture shot)
    {
        GameWindow.SavePng(shot, ScreenshotPath!);
        captured = true;
        log.Info($"velkaro: screenshot written to {ScreenshotPath}");
    }
}
