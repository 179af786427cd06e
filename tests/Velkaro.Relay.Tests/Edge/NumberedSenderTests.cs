using Velkaro.Relay.Edge;
using Velkaro.Shared.Logging;

namespace Velkaro.Relay.Tests.Edge;

public sealed class NumberedSenderTests
{
    /// <summary>A room as the grain keeps one connection: numbers it has seen are skipped.</summary>
    private sealed class Room
    {
        private readonly HashSet<int> failBefore, failAfter;
        private int calls;
        private long seen;

        public Room(int[] failBefore, int[] failAfter)
        {
            this.failBefore = [.. failBefore];
            this.failAfter = [.. failAfter];
        }

        public List<int> Received { get; } = new();

        public int Calls => calls;

        public async Task FromPhone(long first, int[] inputs)
        {
            var call = Interlocked.Increment(ref calls);
            // Answered on another thread, as a grain call is, and so that inputs pile up meanwhile.
            await Task.Delay(Random.Shared.Next(2));
            if (failBefore.Contains(call)) throw new TimeoutException("the room did not answer");
            lock (Received)
            {
                for (var i = 0; i < inputs.Length; i++)
                {
                    if (first + i <= seen) continue;
                    seen = first + i;
                    Received.Add(inputs[i]);
                }
            }
            // The inputs were taken but the answer was lost: the retry must not add them again.
            if (failAfter.Contains(call)) throw new TimeoutException("the answer was lost");
        }
    }

    [Fact]
    public async Task Inputs_reach_the_room_in_order_once_each_through_failed_calls_and_lost_answers_and_completion_waits_for_them()
    {
        var room = new Room(failBefore: [3, 11], failAfter: [7, 20]);
        var log = Log.Silent();
        var lines = log.Capture();
        var sender = new NumberedSender<int>(room.FromPhone, log, "a phone at test");
        for (var i = 1; i <= 5_000; i++)
        {
            sender.Post(i);
            // A session reads frames in bursts: some come while a call is under way, some find none.
            if (i % 97 == 0) await Task.Delay(1);
        }
        await sender.CompleteAsync();
        sender.Post(5_001);

        Assert.Equal(Enumerable.Range(1, 5_000), room.Received);
        Assert.True(room.Calls < 5_000, $"{room.Calls} calls for 5,000 inputs: waiting inputs should share a call");
        lock (lines) Assert.Equal(4, lines.Count(l => l.Contains("could not reach its room", StringComparison.Ordinal)));
    }

    [Fact]
    public async Task Completing_a_sender_that_was_never_posted_to_is_done_at_once()
    {
        var sender = new NumberedSender<int>((_, _) => throw new InvalidOperationException("no call expected"), Log.Silent(), "a phone at test");
        Assert.True(sender.CompleteAsync().IsCompletedSuccessfully);
        sender.Post(1);
        await sender.CompleteAsync();
    }
}
