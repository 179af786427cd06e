using System.Diagnostics;
using Velkaro.Relay.Rooms;
using Velkaro.Shared.Logging;

namespace Velkaro.Relay.Edge;

/// <summary>
/// Hands one connection's inputs to its room in the order they came, numbered from 1. One call at a time
/// carries everything waiting, so a busy phone costs few calls; a call that fails is sent again with the
/// same numbers, and the room skips what it has already seen, so nothing is lost or doubled. A room that
/// no longer knows the connection (it came back on another node) ends it: what follows is dropped.
/// An input that finds no call on its way queues one on the poster's thread, which takes it up as soon as it
/// has read the frame: the frame, the room's turn and the screen's write then mostly run on one thread, none
/// woken for it.
/// </summary>
internal sealed class NumberedSender<T>(Func<long, T[], Task<RoomAnswer>> send, Action unknown, Log log, string who)
{
    private const int MostPerCall = 256;

    /// <summary>Long enough for the cluster to see that a node died and bring its rooms back elsewhere.</summary>
    private static readonly TimeSpan RetryFor = TimeSpan.FromSeconds(8);

    private static readonly TimeSpan WaitPause = TimeSpan.FromMilliseconds(100);

    private readonly Queue<T> waiting = new();
    private bool calling;
    private bool completed;
    private bool ended;
    private TaskCompletionSource? drained;
    private long next = 1;

    public void Post(T input)
    {
        lock (waiting)
        {
            if (completed) return;
            waiting.Enqueue(input);
            if (calling) return;
            calling = true;
        }
        _ = Task.Run(PumpAsync);
    }

    /// <summary>No more inputs: waits until those posted have reached the room.</summary>
    public Task CompleteAsync()
    {
        lock (waiting)
        {
            completed = true;
            if (!calling) return Task.CompletedTask;
            drained ??= new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            return drained.Task;
        }
    }

    private async Task PumpAsync()
    {
        while (true)
        {
            T[] batch;
            lock (waiting)
            {
                if (waiting.Count == 0)
                {
                    calling = false;
                    drained?.TrySetResult();
                    return;
                }
                batch = new T[Math.Min(waiting.Count, MostPerCall)];
                for (var i = 0; i < batch.Length; i++) batch[i] = waiting.Dequeue();
            }
            try
            {
                if (!ended) await SendAsync(batch);
            }
            catch (OperationCanceledException e)
            {
                log.Warning($"relay: {who} lost {batch.Length} inputs and ends: its call to its room was cancelled ({e.Message})");
                ended = true;
            }
            next += batch.Length;
        }
    }

    private async Task SendAsync(T[] batch)
    {
        var failingSince = 0L;
        while (true)
        {
            try
            {
                var answer = await send(next, batch);
                if (answer == RoomAnswer.Wait)
                {
                    await Task.Delay(WaitPause);
                    continue;
                }
                if (answer == RoomAnswer.Unknown)
                {
                    log.Warning($"relay: {who}: its room no longer knows the connection; it ends, to come in again");
                    ended = true;
                    unknown();
                }
                return;
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                if (failingSince == 0)
                {
                    failingSince = Stopwatch.GetTimestamp();
                    log.Warning($"relay: {who} could not reach its room ({e.GetType().Name}: {e.Message}); trying again for {RetryFor.TotalSeconds:0} s");
                }
                if (Stopwatch.GetElapsedTime(failingSince) > RetryFor)
                {
                    log.Warning($"relay: {who} lost {batch.Length} inputs: its room could not be reached ({e.GetType().Name}: {e.Message})");
                    return;
                }
                await Task.Delay(WaitPause);
            }
        }
    }
}
