using Raylib_cs;
using Velkaro.Desktop.Interface;
using Velkaro.Desktop.Rendering;
using Velkaro.Platform.Core;
using Velkaro.Platform.Rendering;
using Velkaro.Platform.UI;

namespace Velkaro.Desktop.Window;

public sealed record WindowSettings
{
    public string Title { get; init; } = "Velkaro";
    public int Width { get; init; } = (int)ReferenceScreen.Width;
    public int Height { get; init; } = (int)ReferenceScreen.Height;

    /// <summary>Wait for the display between frames (the program); off to measure the renderer.</summary>
    public bool VSync { get; init; } = true;

    public bool Antialias { get; init; } = true;

    /// <summary>Start filling the screen (a TV); F11 switches either way.</summary>
    public bool Fullscreen { get; init; }
}

/// <summary>
/// The native window: draws the scene through the main camera, then the interface, once per call.
/// One per process; every call must come from the thread that opened it.
/// </summary>
public sealed unsafe class GameWindow : IDisposable
{
    private readonly TextureCache textures = new();
    private readonly SceneRenderer scene;
    private readonly CanvasRenderer canvas;
    private bool closed;

    public GameWindow(WindowSettings settings)
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            throw new InvalidOperationException("there is no display to open the window on (DISPLAY is not set)");
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // On Linux, ask what GL we got first: multisampling is only worth it on a GPU, and it can only be
        // asked for when the window opens, so a GPU window is opened again with it.
        var probeFirst = settings.Antialias && OperatingSystem.IsLinux();
        Open(settings, antialias: settings.Antialias && !probeFirst);
        Renderer = GlInfo.Renderer();
        Antialiased = settings.Antialias && !probeFirst;
        if (probeFirst && Renderer is not null && !GlInfo.IsSoftware(Renderer))
        {
            Raylib.CloseWindow();
            Open(settings, antialias: true);
            Antialiased = true;
        }
        // Escape belongs to the game, not to closing the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize((int)ReferenceScreen.Width / 4, (int)ReferenceScreen.Height / 4);
        if (settings.Fullscreen)
        {
            ToggleFullscreen();
            // The new size arrives as a window event: take it now, so the size read before the first frame is the screen's.
            Raylib.PollInputEvents();
        }
        scene = new SceneRenderer(textures);
        canvas = new CanvasRenderer(textures);
        Keyboard = new RaylibKeyboard();
    }

    public IKeyboardBackend Keyboard { get; }

    /// <summary>The GL renderer's name where it could be read ("llvmpipe …" under Xvfb).</summary>
    public string? Renderer { get; }

    public bool Antialiased { get; }

    /// <summary>The font the interface draws with ("DejaVuSans" or "built-in").</summary>
    public string FontName => canvas.FontName;

    /// <summary>The labels of the last frame drawn whose text ran past their rectangle's width.</summary>
    public IReadOnlyList<TextLabel> OverflowingTexts => canvas.Overflowing;

    /// <summary>True once the player closed the window.</summary>
    public bool CloseRequested => closed || Raylib.WindowShouldClose();

    public int Width
    {
        get
        {
            ObjectDisposedException.ThrowIf(closed, this);
            return Raylib.GetRenderWidth();
        }
    }

    public int Height
    {
        get
        {
            ObjectDisposedException.ThrowIf(closed, this);
            return Raylib.GetRenderHeight();
        }
    }

    /// <summary>Fills the monitor without changing its mode, or goes back to the window.</summary>
    public void ToggleFullscreen()
    {
        ObjectDisposedException.ThrowIf(closed, this);
        Raylib.ToggleBorderlessWindowed();
    }

    public bool IsFullscreen => !closed && Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <summary>The window's own keys, read once a frame: F11 fills the screen or gives it back.</summary>
    public void HandleWindowKeys()
    {
        if (Raylib.IsKeyPressed(KeyboardKey.F11)) ToggleFullscreen();
    }

    private static void Open(WindowSettings settings, bool antialias)
    {
        // Resizable: the picture and the interface scale to fit, keeping 16:9.
        var flags = ConfigFlags.ResizableWindow;
        if (settings.VSync) flags |= ConfigFlags.VSyncHint;
        if (antialias) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(settings.Width, settings.Height, settings.Title);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("the window could not be opened");
    }

    /// <summary>Draws one frame of the engine's world; with <paramref name="capture"/> returns what was drawn.</summary>
    public Picture? Draw(Engine engine, bool capture = false)
    {
        var world = engine.GetSystem<RenderWorld>();
        var width = Raylib.GetRenderWidth();
        var height = Raylib.GetRenderHeight();
        Raylib.BeginDrawing();
        if (!scene.Draw(world, width, height)) Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
        canvas.Draw(world, width, height);
        Picture? shot = null;
        if (capture)
        {
            Rlgl.DrawRenderBatchActive();
            shot = ReadScreen();
        }
        Raylib.EndDrawing();
        textures.EndFrame();
        return shot;
    }

    /// <summary>
    /// Draws one frame of the engine's world into a picture of the given size instead of the window, as a screen
    /// of that size would show it (a television the test machine has no display for).
    /// </summary>
    public Picture DrawOffscreen(Engine engine, int width, int height)
    {
        var world = engine.GetSystem<RenderWorld>();
        var target = Raylib.LoadRenderTexture(width, height);
        try
        {
            Raylib.BeginTextureMode(target);
            if (!scene.Draw(world, width, height)) Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
            canvas.Draw(world, width, height);
            Raylib.EndTextureMode();
            var image = Raylib.LoadImageFromTexture(target.Texture);
            try
            {
                // Render textures are stored bottom row first.
                Raylib.ImageFlipVertical(ref image);
                Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
                var bytes = new byte[image.Width * image.Height * 4];
                new ReadOnlySpan<byte>(image.Data, bytes.Length).CopyTo(bytes);
                return new Picture(image.Width, image.Height, bytes) { Name = "screen" };
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
        finally
        {
            Raylib.UnloadRenderTexture(target);
            textures.EndFrame();
        }
    }

    /// <summary>Writes a picture as a PNG file.</summary>
    public static void SavePng(Picture picture, string path)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        fixed (byte* p = picture.Pixels)
        {
            var image = new Raylib_cs.Image { Data = p, Width = picture.Width, Height = picture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            if (!Raylib.ExportImage(image, full)) throw new IOException($"could not write {full}");
        }
    }

    private static Picture ReadScreen()
    {
        var image = Raylib.LoadImageFromScreen();
        try
        {
            var bytes = new byte[image.Width * image.Height * 4];
            new ReadOnlySpan<byte>(image.Data, bytes.Length).CopyTo(bytes);
            return new Picture(image.Width, image.Height, bytes) { Name = "screen" };
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public void Dispose()
    {
        if (closed) return;
        closed = true;
        canvas.Dispose();
        scene.Dispose();
        textures.Dispose();
        Raylib.CloseWindow();
    }
}
