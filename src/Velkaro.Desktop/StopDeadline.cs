using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Velkaro.Desktop;

/// <summary>
/// A stop asked by the player or the system ends the program within seconds, even while the main thread
/// is held up (a frame working through a flood of queued joins, a log nobody reads): past the wait the
/// hub is stopped from here, so its stores flush and the phones hear it, and the process ends with 1.
/// Its lines go straight to standard error: the console's writers share one lock, which a log write
/// blocked on a full pipe holds. The process ends without the runtime's exit: that runs the exit handlers
/// on the finalizer thread and waits for it, and a held-up program held that up too, for ten seconds and more.
/// </summary>
internal sealed partial class StopDeadline(TimeSpan wait, Func<Task> stopHub)
{
    // At most this long for the hub's own stop (it bounds its parts), so a stuck store cannot hold the exit.
    private static readonly TimeSpan HubStopWait = TimeSpan.FromSeconds(5);

    private int armed;

    public void Arm()
    {
        if (Interlocked.Exchange(ref armed, 1) != 0) return;
        new Thread(Run) { IsBackground = true, Name = "stop deadline" }.Start();
    }

    private void Run()
    {
        Thread.Sleep(wait);
        Say($"velkaro: the game did not stop within {wait.TotalSeconds:0} s of the stop request; stopping the hub and leaving");
        // On a thread of its own, not the pool's (which a held-up program may have used up): the stop may
        // wait for a lock the held-up thread holds.
        Exception? failed = null;
        var stopper = new Thread(() =>
        {
            try
            {
                stopHub().GetAwaiter().GetResult();
            }
            catch (Exception e)
            {
                failed = e;
            }
        })
        { IsBackground = true, Name = "stop deadline hub" };
        stopper.Start();
        if (!stopper.Join(HubStopWait)) Say($"velkaro: the hub did not stop within {HubStopWait.TotalSeconds:0} s");
        else if (failed is not null) Say($"velkaro: the hub did not stop cleanly: {failed.Message}");
        ExitNow(1);
    }

    private static void ExitNow(int code)
    {
        if (OperatingSystem.IsWindows()) TerminateProcess(GetCurrentProcess(), (uint)code);
        else ExitAtOnce(code);
    }

    [LibraryImport("libc", EntryPoint = "_exit")]
    private static partial void ExitAtOnce(int code);

    [LibraryImport("kernel32.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool TerminateProcess(IntPtr process, uint code);

    [LibraryImport("kernel32.dll")]
    private static partial IntPtr GetCurrentProcess();

    private static void Say(string line)
    {
        using var error = new FileStream(new SafeFileHandle(2, ownsHandle: false), FileAccess.Write, bufferSize: 0);
        error.Write(Encoding.UTF8.GetBytes(line + "\n"));
    }
}
