using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Velkaro.Bench.Render;

/// <summary>
/// A display to open windows on: the one in DISPLAY, or an Xvfb server started here (and stopped
/// again) when there is none. Null when neither can be had.
/// </summary>
public sealed class VirtualDisplay : IDisposable
{
    // The window library reads DISPLAY from the native environment, which Environment.SetEnvironmentVariable does not touch.
    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetNative(string name, string value, int overwrite);

    [DllImport("libc", EntryPoint = "unsetenv")]
    private static extern int UnsetNative(string name);

    private readonly Process? server;

    private VirtualDisplay(Process? server) => this.server = server;

    public static VirtualDisplay? Acquire(out string? problem)
    {
        problem = null;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return new VirtualDisplay(null);
        for (var n = 90; n < 110; n++)
        {
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
            Process? xvfb;
            try
            {
                xvfb = Process.Start(new ProcessStartInfo("Xvfb", $":{n} -screen 0 1280x720x24 -nolisten tcp")
                {
                    RedirectStandardError = true,
                    RedirectStandardOutput = true,
                });
            }
            catch (System.ComponentModel.Win32Exception)
            {
                problem = "needs a display: DISPLAY is unset and Xvfb is not installed";
                return null;
            }
            if (xvfb is null) break;
            var deadline = Stopwatch.StartNew();
            while (deadline.Elapsed < TimeSpan.FromSeconds(5) && !xvfb.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}")) Thread.Sleep(20);
            if (xvfb.HasExited) continue;
            Environment.SetEnvironmentVariable("DISPLAY", $":{n}");
            SetNative("DISPLAY", $":{n}", 1);
            return new VirtualDisplay(xvfb);
        }
        problem = "needs a display: DISPLAY is unset and no Xvfb display could be started";
        return null;
    }

    public void Dispose()
    {
        if (server is null) return;
        try
        {
            if (!server.HasExited) server.Kill();
            server.WaitForExit(3000);
        }
        catch (InvalidOperationException) { }
        server.Dispose();
        Environment.SetEnvironmentVariable("DISPLAY", null);
        UnsetNative("DISPLAY");
    }
}
