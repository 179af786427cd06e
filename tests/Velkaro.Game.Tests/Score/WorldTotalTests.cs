using Velkaro.Platform;

namespace Velkaro.Game.Tests.Score;

public class WorldTotalTests
{
    private sealed record Post(string Board, double Score, string Uids);

    /// <summary>
    /// A lobby whose "WorldTotal" board's best is <paramref name="best"/>, with ANA (the master) and BO joined
    /// after a round of <paramref name="kills"/>. Records every post the hub confirms from the session's start on.
    /// </summary>
    private static (ScoreWorld World, List<Post> Posts) WorldAfterKills(int best, int kills)
    {
        var hub = ScoreWorld.HubWithHistory(h => h.PostScore(QF_Logic.WorldTotalBoard, QF_Logic.WorldTotalBoardVersion, best, ["someone"], null, null));
        var posts = new List<Post>();
        hub.ScorePosted += e => posts.Add(new Post(e["level_name"]!.ValueText, e["score"]!.AsDouble, string.Join(",", e["uids"]!.Items.Select(u => u.ValueText))));
        var world = ScoreWorld.Create(hub);
        world.Join("ANA", "uid-ana");
        world.Join("BO", "uid-bo");
        world.Logic.SetZombieKilledUI(kills);
        return (world, posts);
    }

    private static readonly Post ScreenZero = new("WorldTotal", 0, "screen");

    [Fact]
    public void The_round_kills_are_added_to_the_best_total_for_the_master_and_counted_up_in_two_seconds()
    {
        var (world, posts) = WorldAfterKills(best: 1000, kills: 37);

        world.Logic.RequestWorldTotalZombieKilled();
        world.Frames(2);
        var label = world.Logic.summaryWorldZombieUI!;
        var shownBeforeCount = label.Text;

        world.Logic.AnimateGlobalKills();
        var frames = new List<(string Text, float Font)>();
        while (label.FontSize != QF_Logic.WorldTotalFontSize && frames.Count < 200)
        {
            frames.Add((label.Text, label.FontSize));
            world.Frames(1);
        }

        Assert.Equal([ScreenZero, new Post("WorldTotal", 1037, "uid-ana")], posts);
        Assert.Equal("1000", shownBeforeCount);
        Assert.Equal(1000, world.Logic.totalNumberOfWorldKilledZombies);
        Assert.Equal((1000, 1037), (world.Logic.lastKills, world.Logic.animateKillsToValue));
        Assert.Equal(0, world.Logic.numberOfKilledZombiesThisRound);
        Assert.Equal(("1000", 68f), frames[0]);
        Assert.All(frames, f => Assert.Equal(68f, f.Font));
        Assert.InRange(frames.Count, 100, 101);
        Assert.Equal("1018", frames[50].Text);
        Assert.Equal("1037", label.Text);
    }

    [Fact]
    public void A_later_total_reply_adds_the_round_only_once()
    {
        var (world, posts) = WorldAfterKills(best: 1000, kills: 37);
        world.Logic.RequestWorldTotalZombieKilled();
        world.Frames(2);

        world.Logic.RequestWorldTotalZombieKilled();
        world.Frames(2);

        Assert.Equal(2, posts.Count);
        Assert.Equal("1037", world.Logic.summaryWorldZombieUI!.Text);
        Assert.Equal((1037, 1037), (world.Logic.lastKills, world.Logic.animateKillsToValue));
    }

    [Fact]
    public void A_round_without_kills_posts_nothing()
    {
        var (world, posts) = WorldAfterKills(best: 1000, kills: 0);

        world.Logic.RequestWorldTotalZombieKilled();
        world.Frames(2);

        Assert.Equal([ScreenZero], posts);
        Assert.Equal((1000, 1000), (world.Logic.lastKills, world.Logic.animateKillsToValue));
        Assert.Equal("1000", world.Logic.summaryWorldZombieUI!.Text);
    }

    [Fact]
    public void The_ready_hub_gets_a_zero_from_the_screen_and_an_unknown_device_posts_nothing()
    {
        var (world, posts) = WorldAfterKills(best: 5, kills: 0);

        world.Logic.StoreWorldTotalZombieKilled(9, 42);
        world.Frames(1);

        Assert.Equal([ScreenZero], posts);
        Assert.Contains("world total not posted: no user on device 42", world.LogLines);
    }
}
