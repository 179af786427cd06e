/*
 * Run drives the program on the calling thread: it checks the settings, starts the hub while the
 * window opens, wires engine, sound, pictures and demo phones together, then enters the headless
 * or windowed loop. Ctrl+C and SIGTERM only set a flag that the loops read between frames. After
 * such a stop, or a closed window, EndSession runs a few more frames; a run that used up its
 * budget goes straight to cleanup. The exit code is 0 after a normal end, 1 for the failures
 * caught in Run and 2 for bad settings.
 */
using System.Diagnostics;
using Velkaro.Desktop.Audio;
using Velkaro.Desktop.Cli;
using Velkaro.Desktop.Net;
using Velkaro.Desktop.Window;
using Velkaro.Game;
using Velkaro.Hub;
using Velkaro.Platform;

namespace Velkaro.Desktop;

/// <summary>
/// The program: starts the hub, builds the engine with the game, runs the frame loop with a window
/// (or headless) until it is closed or its frames or seconds are used up, then shuts down cleanly.
/// </summary>
public sealed class GameProgram(ProgramOptions options)
{
    private readonly Log log = new();
    /// <summary>
    /// Set from signal handlers on other threads and read by the frame loops, hence volatile.
    /// </summary>
    private volatile bool interrupted;

    public int Run()
    {
        var started = Stopwatch.StartNew();
        var settings = HubSettingsFrom(options);
        // Checked before anything is opened, so this return has nothing to clean up.
        if (settings.Validate() is { } problem)
        {
            Console.Error.WriteLine("velkaro: " + problem);
            Console.Error.WriteLine(OptionParser.Usage);
            return 2;
        }

        Console.CancelKeyPress += OnCancel;
        // A service manager's stop request ends the loop like closing the window, so the hub stops and the stores flush.
        using var terminate = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, signal =>
        {
            // Without this the runtime would go on to end the process, and the cleanup in the
            // finally below might not finish.
            signal.Cancel = true;
            interrupted = true;
        });
        var hub = new LocalHub(settings, log);
        // Declared outside the try so the finally can dispose whichever were created before a
        // failure.
        GameWindow? window = null;
        HttpPictureLoader? pictures = null;
        RaylibAudioBackend? sound = null;
        DemoPhones? demo = null;
        try
        {
            var hubStart = hub.StartAsync();
            if (!options.Headless)
            {
                window = new GameWindow(new WindowSettings());
                log.Info($"window: {window.Width} × {window.Height}, {window.Renderer ?? "unknown renderer"}, {(window.Antialiased ? "antialiased" : "no antialiasing")}, font {window.FontName}");
            }
            // Waits for the start begun before the window opened; GetResult rethrows the hub's own
            // exception instead of an AggregateException, which the catch filters below rely on.
            hubStart.GetAwaiter().GetResult();

            var engine = new Engine(new EngineOptions { CatchErrors = true, Log = log, Seed = options.Seed ?? Environment.TickCount });
            if (window is not null) engine.Keyboard.Backend = window.Keyboard;
            sound = OpenSound();
            if (sound is not null) engine.GetSystem<AudioSystem>().Backend = sound;
            pictures = new HttpPictureLoader(hub.LocalAddress, log);
            PictureDownloads.Of(engine).Loader = pictures;
            GameSetup.Start(engine, hub, hub.JoinInfo);
            if (options.Demo > 0)
            {
                var pilot = new DemoPilot(engine);
                // The pilot has to be pumped by the engine, or its aims stay empty and each phone
                // gets a centred stick and no fire.
                engine.AddPump(pilot);
                demo = DemoPhones.Start(hub, options.Demo, log, pilot);
            }

            var sessionEnded = false;
            hub.SessionEnded += () => sessionEnded = true;
            var clock = new FrameClock(options.Fast, options.Frames, options.Seconds);
            if (window is null) RunHeadless(engine, clock);
            else RunWindowed(engine, window, sound, clock, started);
            if (interrupted || window?.CloseRequested == true) EndSession(engine, hub, window, clock, () => sessionEnded);
            log.Info($"velkaro: {clock.FrameCount} frames, {clock.GameSeconds:0.0} s");
            return 0;
        }
        catch (IOException e) when (e.InnerException is System.Net.Sockets.SocketException || e.Message.Contains("address", StringComparison.OrdinalIgnoreCase))
        {
            log.Warning($"velkaro: the hub could not listen on port {settings.Port}: {e.Message}");
            return 1;
        }
        catch (HubStoreException e)
        {
            Console.Error.WriteLine("velkaro: " + e.Message);
            return 1;
        }
        catch (InvalidOperationException e) when (window is null && !options.Headless)
        {
            // Once the window exists the filter is false, so a later InvalidOperationException is
            // not mistaken for a display problem.
            log.Warning($"velkaro: {e.Message}; try --headless");
            return 1;
        }
        finally
        {
            Console.CancelKeyPress -= OnCancel;
            // The phones go first, as they are clients of the hub. After EndSession the hub is
            // stopped here a second time, so StopAsync has to accept a repeated call.
            demo?.Dispose();
            hub.StopAsync().GetAwaiter().GetResult();
            pictures?.Dispose();
            sound?.Dispose();
            window?.Dispose();
        }
    }

    private void RunHeadless(Engine engine, FrameClock clock)
    {
        while (!interrupted)
        {
            // The frame runs before the limit is checked: a limit of 3 gives 3 frames, and a limit
            // of 0 still gives one.
            engine.Frame(clock.Next());
            if (clock.IsLastFrame) break;
            clock.WaitForNextTick();
        }
    }

    /// <summary>
    /// A stop asked by the player or the system ends the hub's session while frames still run, so the
    /// game hears of it and shows its frozen state for a frame before the program goes.
    /// </summary>
    private static void EndSession(Engine engine, LocalHub hub, GameWindow? window, FrameClock clock, Func<bool> ended)
    {
        hub.StopAsync().GetAwaiter().GetResult();
        // Allows up to 10 frames for the session's end to arrive, then one more so the game can
        // act on it; the clock counts them all, so the final log line includes them.
        for (var i = 0; i < 10 && !ended(); i++) engine.Frame(clock.Next());
        engine.Frame(clock.Next());
        window?.Draw(engine, capture: false);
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

    private void RunWindowed(Engine engine, GameWindow window, RaylibAudioBackend? sound, FrameClock clock, Stopwatch started)
    {
        var captured = false;
        var first = true;
        while (!interrupted && !window.CloseRequested)
        {
            engine.Frame(clock.Next());
            sound?.Update();
            // Read before drawing, because the picture is taken while the last frame is drawn.
            var last = clock.IsLastFrame;
            var shot = window.Draw(engine, capture: last && options.Screenshot is not null);
            if (first)
            {
                log.Info($"velkaro: first frame drawn after {started.Elapsed.TotalSeconds:0.00} s");
                first = false;
            }
            if (shot is not null)
            {
                Save(shot);
                captured = true;
            }
            if (last) break;
        }
        // Closed by the player: the state has not moved since the last frame, so drawing it again gives that frame.
        if (options.Screenshot is not null && !captured && window.Draw(engine, capture: true) is { } final) Save(final);
    }

    private void Save(Picture shot)
    {
        GameWindow.SavePng(shot, options.Screenshot!);
        log.Info($"velkaro: screenshot written to {options.Screenshot}");
    }

    private void OnCancel(object? sender, ConsoleCancelEventArgs e)
    {
        // Keeps the process alive so the loop can end by itself and Run can clean up.
        e.Cancel = true;
        interrupted = true;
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
        };
        // Left alone when no folder is given, so HubSettings keeps its own default.
        if (options.DataDirectory is not null) settings.DataDirectory = options.DataDirectory;
        return settings;
    }
}
