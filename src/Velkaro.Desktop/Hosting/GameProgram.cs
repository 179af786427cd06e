using System.Diagnostics;
using Velkaro.Desktop.Audio;
using Velkaro.Desktop.Cli;
using Velkaro.Desktop.Demo;
using Velkaro.Desktop.Memory;
using Velkaro.Desktop.Net;
using Velkaro.Desktop.Report;
using Velkaro.Desktop.Window;
using Velkaro.Game;
using Velkaro.Hub;
using Velkaro.Hub.Service;
using Velkaro.Hub.Stores;
using Velkaro.Platform.Audio;
using Velkaro.Platform.Core;
using Velkaro.Platform.Hosting;
using Velkaro.Platform.Rendering;
using Velkaro.Shared.Hub;
using Velkaro.Shared.Logging;

namespace Velkaro.Desktop.Hosting;

/// <summary>
/// The program: starts the hub, builds the engine with the game, runs the frame loop with a window
/// (or headless) until it is closed or its frames or seconds are used up, then shuts down cleanly.
/// </summary>
public sealed class GameProgram(ProgramOptions options)
{
    private readonly Log log = new();
    private volatile GameHost? host;
    private volatile bool interrupted;
    private readonly object hubStopGate = new();
    private Func<Task>? stopRunningHub;
    private Task? hubStop;
    private StopDeadline? deadline;

    public int Run()
    {
        var started = Stopwatch.StartNew();
        log.Info(ProgramVersion.Text);
        var settings = HubSettingsFrom(options);
        if (settings.Validate() is { } problem)
        {
            Console.Error.WriteLine("velkaro: " + problem);
            Console.Error.WriteLine(OptionParser.Usage);
            return 2;
        }

        // A demo's simulated phones keep their scores and unlocks out of the real board unless asked.
        string? demoData = null;
        if (options.Demo > 0 && options.DataDirectory is null)
        {
            demoData = Directory.CreateTempSubdirectory("velkaro-demo-").FullName;
            settings.DataDirectory = demoData;
            log.Info($"demo: scores and unlocks go to a temporary store in {demoData}; give --data to keep them");
        }

        // Counts from here, so faults while the hub starts count too.
        using var report = options.ReportEvery is { } every ? new RunReport(log, every) : null;
        deadline = new StopDeadline(StopWait, StopHubAsync);
        Console.CancelKeyPress += OnCancel;
        // A service manager's stop request ends the loop like closing the window, so the hub stops and the stores flush.
        using var terminate = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, signal =>
        {
            signal.Cancel = true;
            Interrupt();
        });
        // On a fast clock the hub counts the game's seconds too, so its limits per second fit the run; the hello
        // timeout and the heartbeat stay in real time, the phones' own.
        var gameTime = options.Fast ? new GameClockTime() : null;
        // With a hub service the phones join there and this program opens no port of its own.
        var local = options.HubService is null ? new LocalHub(settings, log, gameTime, TimeProvider.System) : null;
        var remote = options.HubService is { } service ? new ServiceHub(service, settings, log) : null;
        ControllerHubBase hub = (ControllerHubBase?)local ?? remote!;
        lock (hubStopGate) stopRunningHub = () => StopAsync(local, remote);
        GameWindow? window = null;
        HttpPictureLoader? pictures = null;
        RaylibAudioBackend? sound = null;
        DemoPhones? demo = null;
        try
        {
            var hubStart = local?.StartAsync() ?? StartLinking(remote!);
            if (!options.Headless)
            {
                // A television wants the whole screen; --window keeps a desktop's 1024 × 576 window.
                window = new GameWindow(new WindowSettings { Fullscreen = !options.Window });
                log.Info($"window: {window.Width} × {window.Height}, {window.Renderer ?? "unknown renderer"}, {(window.Antialiased ? "antialiased" : "no antialiasing")}, font {window.FontName}");
            }
            hubStart.GetAwaiter().GetResult();

            var seed = options.Seed ?? Environment.TickCount;
            var engine = new Engine(new EngineOptions { CatchErrors = true, Log = log, Seed = seed });
            if (window is not null) engine.Keyboard.Backend = window.Keyboard;
            sound = OpenSound();
            if (sound is not null) engine.GetSystem<AudioSystem>().Backend = sound;
            pictures = new HttpPictureLoader(local?.LocalAddress ?? remote!.PageAddress, log);
            PictureDownloads.Of(engine).Loader = pictures;
            gameTime?.Follow(engine);
            GameSetup.Start(engine, hub, hub.JoinInfo);
            var collector = new RoundChangeCollector(engine);
            engine.AddPump(collector);
            // With a hub service the crowds meet the service, not this program.
            var crowds = local is null ? null : new CrowdCollector(() => local.PhoneRequests, TimeProvider.System);
            if (crowds is not null) engine.AddPump(crowds);
            report?.Watch(engine, hub, collector, crowds);
            if (report is not null) engine.AddPump(new WaveStallDump(log, engine));
            if (options.Demo > 0)
            {
                var pilot = new DemoPilot(engine);
                engine.AddPump(pilot);
                demo = DemoPhones.Start(local!, new DemoSettings(options.Demo, seed, options.DemoDrops, (float)settings.Grace.TotalSeconds), log, pilot, engine);
            }

            var sessionEnded = false;
            hub.SessionEnded += () => sessionEnded = true;
            FrameClock clock = options.Fast ? new FastClock() : new RealTimeClock();
            host = window is null
                ? new HeadlessHost(engine, clock)
                : new WindowedHost(engine, clock, window, sound, log) { ScreenshotPath = options.Screenshot, Started = started };
            if (interrupted) host.Stop();
            host.Run(options.Frames, options.Seconds);
            var frames = host.FrameCount;
            var seconds = host.Seconds;
            if (interrupted || window?.CloseRequested == true)
            {
                var closing = EndSession(engine, window, clock, () => sessionEnded);
                frames += closing.FrameCount;
                seconds += closing.Seconds;
            }
            report?.Write();
            log.Info($"velkaro: {frames} frames, {seconds:0.0} s");
            return 0;
        }
        catch (IOException e) when (e.InnerException is System.Net.Sockets.SocketException || e.Message.Contains("address", StringComparison.OrdinalIgnoreCase))
        {
            log.Warning($"velkaro: the hub could not listen on port {settings.Port}: {e.Message}");
            log.Warning($"velkaro: another program (or another velkaro) may be using port {settings.Port}; start with --port and a free number, e.g. --port {settings.Port + 1}");
            return 1;
        }
        catch (HubStoreException e)
        {
            Console.Error.WriteLine("velkaro: " + e.Message);
            return 1;
        }
        catch (InvalidOperationException e) when (window is null && !options.Headless)
        {
            log.Warning($"velkaro: {e.Message}; try --headless");
            return 1;
        }
        finally
        {
            Console.CancelKeyPress -= OnCancel;
            demo?.Dispose();
            StopHubAsync().GetAwaiter().GetResult();
            pictures?.Dispose();
            sound?.Dispose();
            window?.Dispose();
            if (demoData is not null) DeleteDemoData(demoData);
        }
    }

    /// <summary>
    /// A stop asked by the player or the system ends the hub's session while frames still run, so the
    /// game hears of it and shows its frozen state for a frame before the program goes.
    /// The window's loop has ended by then, so these frames run headless and the last one is drawn.
    /// </summary>
    private HeadlessHost EndSession(Engine engine, GameWindow? window, FrameClock clock, Func<bool> ended)
    {
        StopHubAsync().GetAwaiter().GetResult();
        var closing = new HeadlessHost(engine, clock);
        closing.RunUntil(ended, maxFrames: 10);
        closing.Run(frames: 1);
        window?.Draw(engine, capture: false);
        return closing;
    }

    private static Task StopAsync(LocalHub? local, ServiceHub? remote) => local?.StopAsync() ?? remote!.DisposeAsync().AsTask();

    /// <summary>Starts the link and gives it a few seconds, so the lobby usually opens with the room's code; a service out of reach is said on screen.</summary>
    private static async Task StartLinking(ServiceHub remote)
    {
        remote.Start();
        var until = DateTime.UtcNow.AddSeconds(5);
        while (!remote.IsLinked && DateTime.UtcNow < until) await Task.Delay(20);
    }

    private void DeleteDemoData(string folder)
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"demo: the temporary store {folder} could not be removed: {e.Message}");
        }
    }

    /// <summary>The sound device, or null (silent) when muted, headless or without a device, with one line saying so.</summary>
    private RaylibAudioBackend? OpenSound()
    {
        if (options.Headless)
        {
            log.Info("audio: headless, sound is silent");
            return null;
        }
        if (options.Mute)
        {
            log.Info("audio: muted, sound is silent");
            return null;
        }
        var device = RaylibAudioBackend.TryOpen();
        if (device is null) log.Info("audio: no sound device, sound is silent");
        return device;
    }

    private void OnCancel(object? sender, ConsoleCancelEventArgs e)
    {
        e.Cancel = true;
        Interrupt();
    }

    // A stop that comes before the host exists is handed to it once it does.
    private void Interrupt()
    {
        interrupted = true;
        host?.Stop();
        deadline?.Arm();
    }

    /// <summary>How long a stop request waits for the frame loop before <see cref="StopDeadline"/> ends the program.</summary>
    private static readonly TimeSpan StopWait = TimeSpan.FromSeconds(5);

    // One stop of the hub, whoever asks first (the main thread or the deadline); both wait for the same.
    private Task StopHubAsync()
    {
        lock (hubStopGate) return stopRunningHub is null ? Task.CompletedTask : hubStop ??= stopRunningHub();
    }

    public static HubSettings HubSettingsFrom(ProgramOptions options)
    {
        var settings = new HubSettings
        {
            Port = options.Port,
            RoomCode = options.Room,
            AdvertsEnabled = options.Adverts,
            Location = options.Location,
            StoreConnection = options.Store,
            JoinHost = options.Address,
        };
        if (options.DataDirectory is not null) settings.DataDirectory = options.DataDirectory;
        if (options.Grace is { } grace) settings.Grace = grace;
        return settings;
    }
}
