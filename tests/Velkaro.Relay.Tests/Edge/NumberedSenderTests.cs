using Velkaro.Relay.Edge;
using Velkaro.Relay.Rooms;
using Velkaro.Shared.Logging;

namespace Velkaro.Relay.Tests.Edge;

public sealed class NumberedSenderTests
{
    /// <summary>A room as the grain keeps one connection: numbers it has seen are skipped.</summary>
    private sealed class Room
    {
        private readonly HashSet<int> failBefore, failAfter, waitAt;
        private readonly long unknownFrom;
        private int calls;
        private long seen;

        /// <param name="waitAt">Calls answered "wait": the room is back but its screen has not said who sat where.</param>
        /// <param name="unknownFrom">From this input on, the room no longer knows the connection.</param>
        public Room(int[] failBefore, int[] failAfter, int[]? waitAt = null, long unknownFrom = long.MaxValue)
        {
            this.failBefore = [.. failBefore];
            this.failAfter = [.. failAfter];
            this.waitAt = [.. waitAt ?? []];
            this.unknownFrom = unknownFrom;
        }

        public List<int> Received { get; } = new();

        public int Calls => calls;

        public async Task<RoomAnswer> FromPhone(long first, int[] inputs)
        {
            var call = Interlocked.Increment(ref calls);
            // Answered on another thread, as a grain call is, and so that inputs pile up meanwhile.
            await Task.Delay(Random.Shared.Next(2));
            if (failBefore.Contains(call)) throw new TimeoutException("the room did not answer");
            if (waitAt.Contains(call)) return RoomAnswer.Wait;
            if (first + inputs.Length - 1 >= unknownFrom) return RoomAnswer.Unknown;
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
            return RoomAnswer.Taken;
        }
    }

    [Fact]
    public async Task Inputs_reach_the_room_in_order_once_each_through_failed_calls_and_lost_answers_and_completion_waits_for_them()
    {
        var room = new Room(failBefore: [3, 11], failAfter: [7, 20], waitAt: [2, 15]);
        var log = Log.Silent();
        var lines = log.Capture();
        var sender = new NumberedSender<int>(room.FromPhone, () => Assert.Fail("the room knows the connection"), log, "a phone at test");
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
    public async Task A_room_that_no_longer_knows_the_connection_ends_it_once_and_hears_nothing_after()
    {
        var room = new Room(failBefore: [], failAfter: [], unknownFrom: 50);
        var ends = 0;
        var sender = new NumberedSender<int>(room.FromPhone, () => Interlocked.Increment(ref ends), Log.Silent(), "a phone at test");
        for (var i = 1; i <= 200; i++)
        {
            sender.Post(i);
            if (i % 10 == 0) await Task.Delay(1);
        }
        await sender.CompleteAsync();

        Assert.Equal(1, ends);
        Assert.True(room.Received.Count < 50, $"{room.Received.Count} inputs taken");
        Assert.Equal(Enumerable.Range(1, room.Received.Count), room.Received);
    }

    [Fact]
    public async Task Completing_a_sender_that_was_never_posted_to_is_done_at_once()
    {
        var sender = new NumberedSender<int>((_, _) => throw new InvalidOperationException("no call expected"), () => { }, Log.Silent(), "a phone at test");
        Assert.True(sender.CompleteAsync().IsCompletedSuccessfully);
        sender.Post(1);
        await sender.CompleteAsync();
    }
}
