using System.Diagnostics;
using Velkaro.Shared.Json;
using Velkaro.TestSupport;

namespace Velkaro.Bench.Load;

/// <summary>A phone of the load: each message numbered (its own count from 1) and timed when it is sent.</summary>
internal sealed class LoadPhone(ReturningPhone phone) : IAsyncDisposable
{
    private long number;
    private long sent;
    private long sentInStep;
    private long unsent;

    public int Device => phone.Device;

    public int Returns => phone.Returns;

    /// <summary>The number of the latest message it sent.</summary>
    public long Sent => Interlocked.Read(ref number);

    public long SentInStep => Interlocked.Read(ref sentInStep);

    /// <summary>Messages it had no connection for (while it came back).</summary>
    public long Unsent => Interlocked.Read(ref unsent);

    public void StartStep()
    {
        Interlocked.Exchange(ref sentInStep, 0);
        Interlocked.Exchange(ref unsent, 0);
    }

    public async Task SendNextAsync()
    {
        var message = JsonValue.NewObject();
        message["s"] = number + 1;
        message["t"] = Stopwatch.GetTimestamp();
        if (await phone.SendAsync(message))
        {
            Interlocked.Increment(ref number);
            Interlocked.Increment(ref sent);
            Interlocked.Increment(ref sentInStep);
        }
        else Interlocked.Increment(ref unsent);
    }

    public ValueTask DisposeAsync() => phone.DisposeAsync();
}
