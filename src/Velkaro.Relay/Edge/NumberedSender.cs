using Velkaro.Shared.Logging;

namespace Velkaro.Relay.Edge;

/// <summary>
/// Hands one connection's inputs to its room in the order they came, numbered from 1. One call at a time
/// carries everything waiting, so a busy phone costs few calls; a call that fails is sent again with the
/// same numbers, and the room skips what it has already seen, so nothing is lost or doubled. An input that
/// finds no call on its way queues one on the poster's thread, which takes it up as soon as it has read the
/// frame: the frame, the room's turn and the screen's write then mostly run on one thread, none woken for it.
/// </summary>
internal sealed class NumberedSender<T>(Func<long, T[], Task> send, Log log, string who)
{
    private const int MostPerCall = 256;
    private const int Tries = 5;

    private readonly Queue<T> waiting = new();
    private bool calling;
    private bool completed;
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
            await SendAsync(batch);
            next += batch.Length;
        }
    }

    private async Task SendAsync(T[] batch)
    {
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                await send(next, batch);
                return;
            }
            catch (Exception e) when (attempt < Tries && e is not OperationCanceledException)
            {
                log.Warning($"relay: {who} could not reach its room ({e.GetType().Name}: {e.Message}); trying again");
                await Task.Delay(TimeSpan.FromMilliseconds(100 * attempt));
            }
            catch (Exception e)
            {
                log.Warning($"relay: {who} lost {batch.Length} inputs: its room could not be reached ({e.GetType().Name}: {e.Message})");
                return;
            }
        }
    }
}
