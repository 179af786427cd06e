using System.Collections.Concurrent;

namespace Velkaro.Hub.Stores;

/// <summary>
/// Runs store work one job at a time on its own thread, in the order asked, so the main thread never
/// waits for the disk and a fetch after a store sees the store.
/// </summary>
internal sealed class StoreWorker : IDisposable
{
    private readonly BlockingCollection<Action> jobs = new();
    private readonly Thread thread;

    public StoreWorker()
    {
        thread = new Thread(Run) { IsBackground = true, Name = "hub store" };
        thread.Start();
    }

    /// <summary>False when the worker has stopped taking jobs.</summary>
    public bool Post(Action job)
    {
        try
        {
            return jobs.TryAdd(job);
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    private void Run()
    {
        foreach (var job in jobs.GetConsumingEnumerable()) job();
    }

    /// <summary>Finishes the jobs already posted, then stops.</summary>
    public void Dispose()
    {
        jobs.CompleteAdding();
        thread.Join();
        jobs.Dispose();
    }
}
