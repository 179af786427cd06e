namespace Velkaro.Game.Tests.Rounds;

/// <summary>The Rescue move to the next map holds everyone still; a phone leaving then does not end the round.</summary>
public class RescueMapChangeTests
{
    [Theory]
    [InlineData(0.5f)]
    [InlineData(2.9f)]
    public void A_phone_leaving_while_the_map_changes_leaves_the_round_going_on_the_next_map(float after)
    {
        var w = new RoundWorld(seed: 5);
        var a = w.JoinWithCharacter("a");
        var b = w.JoinWithCharacter("b");
        w.StartRound(GameMode.Rescue, a, b);
        w.Engine.StepUntil(() => w.LoadedMap != 0 && w.Level is not null, 10f);
        var first = w.LoadedMap;
        w.StepSeconds(11.2f);
        var manager = w.Engine.FindWithTag(Tags.ZombieManager)!.GetComponent<QF_ZombieManager>()!;
        manager.spawn = false;
        manager.allZombiesSpawned = true;
        manager.zombieskilled = manager.maxZombiesToWave;
        w.Engine.StepFrames();
        w.StepSeconds(after);

        w.Hub.DisconnectPhone(b.deviceID);
        w.StepSeconds(0.5f);
        Assert.DoesNotContain("-- No players - level", w.Lines);
        Assert.False(w.Logic.GameOverText!.ActiveSelf);

        w.Engine.StepUntil(() => w.LoadedMap != 0 && w.LoadedMap != first && w.Level is not null, 8f);
        Assert.Equal(2, w.Logic.GetWaveNumber());
        w.StepSeconds(12f);
        Assert.DoesNotContain("-- No players - level", w.Lines);
        Assert.False(w.Logic.GameOverText.ActiveSelf);
        Assert.DoesNotContain(PhoneViews.ContinueView, w.ViewsOf(a.deviceID));
        Assert.True(w.Logic.players[a.deviceID]!.alive);
    }
}
