using System.Threading.Channels;
using Velkaro.Shared.Logging;

namespace Velkaro.Relay.Edge;

/// <summary>
/// Hands one connection's inputs to its room in the order they came, numbered from 1. One call at a time
/// carries everything waiting, so a busy phone costs few calls; a call that fails is sent again with the
/// same numbers, and the room skips what it has already seen, so nothing is lost or doubled.
/// </summary>
internal sealed class NumberedSender<T>(Func<long, T[], Task> send, Log log, string who)
{
    private const int MostPerCall = 256;
    private const int Tries = 5;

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
        while (await waiting.Reader.WaitToReadAsync())
        {
            batch.Clear();
            while (batch.Count < MostPerCall && waiting.Reader.TryRead(out var input)) batch.Add(input);
            var inputs = batch.ToArray();
            for (var attempt = 1; ; attempt++)
            {
                try
                {
                    await send(next, inputs);
                    break;
                }
                catch (Exception e) when (attempt < Tries && e is not OperationCanceledException)
                {
                    log.Warning($"relay: {who} could not reach its room ({e.GetType().Name}: {e.Message}); trying again");
                    await Task.Delay(TimeSpan.FromMilliseconds(100 * attempt));
                }
                catch (Exception e)
                {
                    log.Warning($"relay: {who} lost {inputs.Length} inputs: its room could not be reached ({e.GetType().Name}: {e.Message})");
                    break;
                }
            }
            next += inputs.Length;
        }
    }
}
