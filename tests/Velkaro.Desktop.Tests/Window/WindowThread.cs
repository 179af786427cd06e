/*
 * Queues delegates to one background thread, which opens the window, runs the jobs in the order
 * they were added and disposes the window once the queue is closed. The constructor returns only
 * after the attempt to open has ended, and Run blocks its caller until its own job has finished.
 */
using System.Collections.Concurrent;
using Velkaro.Desktop.Window;

namespace Velkaro.Desktop.Tests.Window;

/// <summary>
/// The one window of the test process, owned by one thread: GL calls must all come from the thread
/// that opened it, so tests hand their drawing to this thread and wait for it.
/// </summary>
public sealed class WindowThread : IDisposable
{
    private readonly BlockingCollection<Action> work = new();
    private readonly Thread thread;
    private GameWindow? window;
    private Exception? openError;

    public WindowThread()
    {
        using var opened = new ManualResetEventSlim();
        thread = new Thread(() =>
        {
            try { window = new GameWindow(new WindowSettings { VSync = false }); }
            catch (Exception e) { openError = e; }
            // Set after success and failure alike, so a failed open releases the constructor at
            // once; the stored exception surfaces in Run.
            opened.Set();
            foreach (var job in work.GetConsumingEnumerable()) job();
            window?.Dispose();
        })
        { IsBackground = true, Name = "window" };
        thread.Start();
        if (!opened.Wait(TimeSpan.FromSeconds(60))) throw new TimeoutException("the window did not open in time");
    }

    /// <summary>
    /// Must not be called from inside a job: the inner job could not start until the outer one
    /// returned, so the wait would time out.
    /// </summary>
    public T Run<T>(Func<GameWindow, T> job)
    {
        if (openError is not null) throw new InvalidOperationException("the window could not be opened: " + openError.Message, openError);
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        // The catch keeps a throwing job from ending the loop; the caller gets its exception from
        // Wait, wrapped in an AggregateException.
        work.Add(() =>
        {
            try { done.SetResult(job(window!)); }
            catch (Exception e) { done.SetException(e); }
        });
        if (!done.Task.Wait(TimeSpan.FromSeconds(60))) throw new TimeoutException("the window thread did not answer in time");
        return done.Task.Result;
    }

    public void Dispose()
    {
        // Jobs already queued still run before the loop ends and the window goes; a later Run
        // throws on Add.
        work.CompleteAdding();
        thread.Join(TimeSpan.FromSeconds(10));
    }
}

[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<WindowThread>
{
    public const string Name = "window";
}
