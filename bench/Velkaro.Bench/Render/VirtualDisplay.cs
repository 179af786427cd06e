using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Velkaro.Bench.Render;

/// <summary>
/// A display to open windows on: the one in DISPLAY, or an Xvfb server started here (it picks a free
/// display number itself) and stopped again. Null when neither can be had.
/// </summary>
public sealed class VirtualDisplay : IDisposable
{
    private const int SigTerm = 15;

    // The window library reads DISPLAY from the native environment, which Environment.SetEnvironmentVariable does not touch.
    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetNative(string name, string value, int overwrite);

    [DllImport("libc", EntryPoint = "unsetenv")]
    private static extern int UnsetNative(string name);

    [DllImport("libc", EntryPoint = "kill")]
    private static extern int SendSignal(int pid, int signal);

    private readonly Process? server;

    private VirtualDisplay(Process? server) => this.server = server;

    public static VirtualDisplay? Acquire(out string? problem)
    {
        problem = null;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return new VirtualDisplay(null);
        Process? xvfb;
        try
        {
            xvfb = Process.Start(new ProcessStartInfo("Xvfb", "-displayfd 1 -screen 0 1280x720x24 -nolisten tcp")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            });
        }
        catch (System.ComponentModel.Win32Exception)
        {
            problem = "needs a display: DISPLAY is unset and Xvfb is not installed";
            return null;
        }
        if (xvfb is null)
        {
            problem = "needs a display: Xvfb did not start";
            return null;
        }
        _ = xvfb.StandardError.ReadToEndAsync();
        // Xvfb writes the display number it took once it accepts connections.
        var line = xvfb.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(10)) || !int.TryParse(line.Result, out var number))
        {
            Stop(xvfb);
            problem = "needs a display: Xvfb did not report a display";
            return null;
        }
        Environment.SetEnvironmentVariable("DISPLAY", $":{number}");
        if (SetNative("DISPLAY", $":{number}", 1) != 0)
        {
            Stop(xvfb);
            Environment.SetEnvironmentVariable("DISPLAY", null);
            problem = "needs a display: DISPLAY could not be set";
            return null;
        }
        return new VirtualDisplay(xvfb);
    }

    private static void Stop(Process xvfb)
    {
        try
        {
            // Asked politely, Xvfb removes its lock file; killed, it leaves it behind.
            if (!xvfb.HasExited && SendSignal(xvfb.Id, SigTerm) != 0) xvfb.Kill();
            if (!xvfb.WaitForExit(3000)) xvfb.Kill();
        }
        catch (InvalidOperationException) { }
        xvfb.Dispose();
    }

    public void Dispose()
    {
        if (server is null) return;
        Stop(server);
        Environment.SetEnvironmentVariable("DISPLAY", null);
        // unsetenv fails only for a malformed name, which "DISPLAY" is not.
        _ = UnsetNative("DISPLAY");
    }
}
