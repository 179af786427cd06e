/*
 * Follows a round's kills into the shared "WorldTotal" board and back onto the summary. The helper
 * seeds the board, joins two phones and sets the kills; a test then requests the total, steps
 * frames so that the hub's reply arrives, and may start the count-up. The request empties the
 * label, the reply fills it and sets `lastKills` and `animateKillsToValue`, and AnimateGlobalKills
 * counts from the first to the second. The order matters: a count started before the reply shows
 * nothing.
 */
using Velkaro.Game.Session;

namespace Velkaro.Game.Tests.Score;

public class WorldTotalTests
{
    /// <summary>
    /// A record, so that lists of posts compare by value.
    /// </summary>
    private sealed record Post(string Board, double Score, string Uids);

    /// <summary>
    /// A lobby whose "WorldTotal" stands at <paramref name="before"/>, with ANA (the master) and BO joined after
    /// a round of <paramref name="kills"/>. Records every total the hub answers from the session's start on.
    /// </summary>
    private static (WorldHarness World, List<Post> Posts) WorldAfterKills(long before, int kills)
    {
        var hub = ScoreWorld.HubWithHistory(h => h.AddToTotal(QF_Logic.WorldTotalBoard, QF_Logic.WorldTotalBoardVersion, before, "someone"));
        var posts = new List<Post>();
        // Subscribed after the seed was pumped but before the world exists, so the seed stays out
        // of the list and the screen's own post is in it.
        hub.ScorePosted += e => posts.Add(new Post(e["level_name"]!.ValueText, e["score"]!.AsDouble, string.Join(",", e["uids"]!.Items.Select(u => u.ValueText))));
        var world = ScoreWorld.Create(hub);
        world.Join("ANA", "uid-ana");
        world.Join("BO", "uid-bo");
        world.Logic.SetZombieKilledUI(kills);
        return (world, posts);
    }

    private static List<(string Text, float Font)> CountUp(WorldHarness world)
    {
        var label = world.Logic.summaryWorldZombieUI!;
        world.Logic.AnimateGlobalKills();
        var frames = new List<(string Text, float Font)>();
        // The font size tells whether a count is running: it leaves its resting size in the call
        // above and returns to it at the end. The final value is thus not in the list, and callers
        // read it from the label. The limit of 200 frames stops a count that never ends.
        while (label.FontSize != QF_Logic.WorldTotalFontSize && frames.Count < 200)
        {
            frames.Add((label.Text, label.FontSize));
            world.StepFrames(1);
        }
        return frames;
    }

    [Fact]
    public void The_round_kills_are_added_once_for_the_master_and_counted_up_to_the_new_total_in_two_seconds()
    {
        var (world, posts) = WorldAfterKills(before: 1000, kills: 37);

        world.Logic.RequestWorldTotalZombieKilled();
        Assert.Equal("", world.Logic.summaryWorldZombieUI!.Text);
        world.StepFrames(2);
        var shownBeforeCount = world.Logic.summaryWorldZombieUI.Text;
        var frames = CountUp(world);

        // The screen's add of nothing at ready, then the round's 37 as one add answered with the new total.
        Assert.Equal([new Post("WorldTotal", 1000, "screen"), new Post("WorldTotal", 1037, "uid-ana")], posts);
        Assert.Equal("1000", shownBeforeCount);
        Assert.Equal(1037, world.Logic.totalNumberOfWorldKilledZombies);
        Assert.Equal((1000, 1037), (world.Logic.lastKills, world.Logic.animateKillsToValue));
        Assert.Equal(0, world.Logic.numberOfKilledZombiesThisRound);
        Assert.Equal(("1000", 68f), frames[0]);
        Assert.All(frames, f => Assert.Equal(68f, f.Font));
        // Summed frame times may cost one frame more. Halfway lies at 1000 + 37 / 2 = 1018.5,
        // where the label shows 1018.
        Assert.InRange(frames.Count, 100, 101);
        Assert.Equal("1018", frames[50].Text);
        Assert.Equal("1037", world.Logic.summaryWorldZombieUI.Text);
    }

    [Fact]
    public void A_second_request_after_the_round_only_reads_the_total()
    {
        var (world, posts) = WorldAfterKills(before: 1000, kills: 37);
        world.Logic.RequestWorldTotalZombieKilled();
        world.StepFrames(2);

        // The first request left the round's kills at 0, so this one has nothing to add and both
        // ends of the count become 1037.
        world.Logic.RequestWorldTotalZombieKilled();
        world.StepFrames(2);

        Assert.Equal(2, posts.Count);
        Assert.Equal("1037", world.Logic.summaryWorldZombieUI!.Text);
        Assert.Equal((1037, 1037), (world.Logic.lastKills, world.Logic.animateKillsToValue));
    }

    [Fact]
    public void A_round_without_kills_adds_nothing()
    {
        var (world, posts) = WorldAfterKills(before: 1000, kills: 0);

        world.Logic.RequestWorldTotalZombieKilled();
        world.StepFrames(2);

        Assert.Equal([new Post("WorldTotal", 1000, "screen")], posts);
        Assert.Equal((1000, 1000), (world.Logic.lastKills, world.Logic.animateKillsToValue));
        Assert.Equal("1000", world.Logic.summaryWorldZombieUI!.Text);
    }

    /// <summary>
    /// 5,000,000,000 is above the unsigned 32-bit maximum of 4,294,967,295, and floats of that size
    /// are 512 apart, so 3 kills would vanish in one. The last value is missing from the counted
    /// frames because the font is back at rest when it appears.
    /// </summary>
    [Fact]
    public void A_total_past_what_32_bits_and_floats_hold_still_counts_single_kills()
    {
        var (world, _) = WorldAfterKills(before: 5_000_000_000, kills: 3);

        world.Logic.RequestWorldTotalZombieKilled();
        world.StepFrames(2);
        var frames = CountUp(world);

        Assert.Equal(5_000_000_003, world.Logic.totalNumberOfWorldKilledZombies);
        Assert.Equal(["5000000000", "5000000001", "5000000002"], frames.Select(f => f.Text).Distinct());
        Assert.Equal("5000000003", world.Logic.summaryWorldZombieUI!.Text);
    }

    /// <summary>
    /// The first, answered request puts 1000 on the label, so the second has an old total to clear.
    /// No frame runs between that second request and the count, which keeps its reply waiting.
    /// </summary>
    [Fact]
    public void Without_an_answer_the_summary_shows_no_total_and_counts_nothing()
    {
        var (world, _) = WorldAfterKills(before: 1000, kills: 0);
        world.Logic.RequestWorldTotalZombieKilled();
        world.StepFrames(2);
        world.Logic.SetZombieKilledUI(12);

        // The next round's request is not answered before the summary counts.
        world.Logic.RequestWorldTotalZombieKilled();
        world.Logic.AnimateGlobalKills();

        Assert.Equal("", world.Logic.summaryWorldZombieUI!.Text);
        Assert.Equal(QF_Logic.WorldTotalFontSize, world.Logic.summaryWorldZombieUI.FontSize);
    }

    [Fact]
    public void The_ready_hub_gets_a_zero_from_the_screen_and_an_unknown_device_adds_nothing()
    {
        var (world, posts) = WorldAfterKills(before: 5, kills: 0);

        // Device 42 never joined, so there is no user to post for: the call returns false and only
        // the screen's post is recorded.
        Assert.False(world.Logic.StoreWorldTotalZombieKilled(9, 42));
        world.StepFrames(1);

        Assert.Equal([new Post("WorldTotal", 5, "screen")], posts);
        Assert.Contains("world total not posted: no user on device 42", world.Lines);
    }
}
