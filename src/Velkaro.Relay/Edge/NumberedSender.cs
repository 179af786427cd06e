using System.Diagnostics;
using System.Threading.Channels;
using Velkaro.Relay.Rooms;
using Velkaro.Shared.Logging;

namespace Velkaro.Relay.Edge;

/// <summary>
/// Hands one connection's inputs to its room in the order they came, numbered from 1. One call at a time
/// carries everything waiting, so a busy phone costs few calls; a call that fails is sent again with the
/// same numbers, and the room skips what it has already seen, so nothing is lost or doubled. A room that
/// no longer knows the connection (it came back on another node) ends it: what follows is dropped.
/// </summary>
internal sealed class NumberedSender<T>(Func<long, T[], Task<RoomAnswer>> send, Action unknown, Log log, string who)
{
    private const int MostPerCall = 256;

    /// <summary>Long enough for the cluster to see that a node died and bring its rooms back elsewhere.</summary>
    private static readonly TimeSpan RetryFor = TimeSpan.FromSeconds(8);

    private static readonly TimeSpan WaitPause = TimeSpan.FromMilliseconds(100);

    private readonly Channel<T> waiting = Channel.CreateUnbounded<T>(new UnboundedChannelOptions { SingleReader = true });
    private Task? pump;

    public void Post(T input)
    {
        waiting.Writer.TryWrite(input);
        pump ??= Task.Run(PumpAsync);
    }

    /// <summary>No more inputs: waits until those posted have reached the room.</summary>
    public async Task CompleteAsync()
    {
        waiting.Writer.TryComplete();
        if (pump is not null) await pump;
    }

    private async Task PumpAsync()
    {
        var batch = new List<T>(MostPerCall);
        long next = 1;
        var ended = false;
        while (await waiting.Reader.WaitToReadAsync())
        {
            batch.Clear();
            while (batch.Count < MostPerCall && waiting.Reader.TryRead(out var input)) batch.Add(input);
            if (ended) continue;
            var inputs = batch.ToArray();
            var failingSince = 0L;
            while (true)
            {
                try
                {
                    var answer = await send(next, inputs);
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
                    break;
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
                        log.Warning($"relay: {who} lost {inputs.Length} inputs: its room could not be reached ({e.GetType().Name}: {e.Message})");
                        break;
                    }
                    await Task.Delay(WaitPause);
                }
            }
            next += inputs.Length;
        }
    }
}
