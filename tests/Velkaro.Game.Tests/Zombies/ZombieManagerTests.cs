using System.Numerics;
using Velkaro.Platform;

namespace Velkaro.Game.Tests.Zombies;

public class ZombieManagerTests
{
    private static ZombieWorld WithPlayers(int count, int phones = 0)
    {
        var w = new ZombieWorld(s =>
        {
            for (var i = 0; i < count; i++) ZombieWorld.PlacePlayer(s, new Vector3(-5 + 2 * i, 0, 0));
        });
        for (var i = 0; i < phones; i++) w.Hub.ConnectPhone("P" + i);
        w.Engine.Frame(0.02f);
        return w.LoadMap();
    }

    [Theory]
    [InlineData(2, 3.0f, 40, 100)]
    [InlineData(3, 2.0f, 50, 80)]
    [InlineData(4, 2.0f, 50, 80)]
    [InlineData(5, 1.0f, 60, 60)]
    [InlineData(6, 1.0f, 60, 60)]
    public void More_players_make_the_round_harder(int players, float interval, int cap, int easyWeight)
    {
        var m = WithPlayers(players).Manager;
        Assert.Equal(players, m.connectedPlayers);
        Assert.Equal(interval, m.spawnInterval, 3);
        Assert.Equal(cap, m.maxZombiesAlive);
        Assert.Equal(easyWeight, m.zombieWeights[0]);
    }

    [Fact]
    public void A_rescue_first_wave_with_four_players_has_forty_zombies_and_the_counter_starts_at_forty()
    {
        var w = WithPlayers(0, phones: 4);
        Assert.Equal(40, w.Manager.maxZombiesToWave);
        Assert.Equal("40", w.Logic.RemainingZombiesNumberUI!.Text);
    }

    [Fact]
    public void Endless_refills_every_spawn_point_when_the_last_zombie_dies()
    {
        var w = WithPlayers(1);
        var m = w.Manager;
        m.gameMode = (int)GameMode.Endless;
        m.SpawnZombies();
        Assert.Equal(4, m.zombieCount);
        m.spawn = false;
        foreach (var z in w.Engine.FindObjectsOfType<ZombieScript>()) z.Kill();
        Assert.Equal(0, m.zombieCount);
        m.spawn = true;
        m.nextSpawn = float.MaxValue;
        w.Engine.Frame(0.02f);
        Assert.Equal(4, m.zombieCount);
        Assert.Equal(8, m.totalZombieSpawned);
    }

    [Fact]
    public void Endless_steps_up_medium_at_the_4th_and_7th_kill_and_hard_at_the_11th()
    {
        var w = WithPlayers(1);
        var m = w.Manager;
        m.gameMode = (int)GameMode.Endless;
        m.spawn = true;
        m.nextSpawn = float.MaxValue;
        m.zombieCount = 1;
        var steps = new List<(int Kills, int Medium, int Hard)>();
        for (var kill = 1; kill <= 11; kill++)
        {
            m.zombieskilled = kill;
            w.Engine.Frame(0.02f);
            steps.Add((kill, m.zombieWeights[1], m.zombieWeights[2]));
        }
        Assert.Equal(0, steps[2].Medium);
        Assert.Equal(10, steps[3].Medium);
        Assert.Equal(10, steps[5].Medium);
        Assert.Equal(20, steps[6].Medium);
        Assert.Equal(0, steps[9].Hard);
        Assert.Equal(5, steps[10].Hard);
    }

    [Theory]
    [InlineData(new[] { 60, 30, 10 }, 0.6f, 0)]
    [InlineData(new[] { 60, 30, 10 }, 0.0f, 0)]
    [InlineData(new[] { 60, 30, 10 }, 0.61f, 1)]
    [InlineData(new[] { 60, 30, 10 }, 0.9f, 1)]
    [InlineData(new[] { 60, 30, 10 }, 0.95f, 2)]
    [InlineData(new[] { -5, 0, 10 }, 0.0f, 2)]
    [InlineData(new[] { -5, 0, 10 }, 1.0f, 2)]
    [InlineData(new[] { 0, 0, 0 }, 0.5f, -1)]
    public void The_weighted_choice_gives_boundaries_to_the_lower_class(int[] weights, float r, int expected)
    {
        var sum = weights.Sum(w => Math.Max(0, w));
        Assert.Equal(expected, QF_ZombieManager.WeightedIndexAt(weights, sum, r));
    }

    [Fact]
    public void Weights_all_zero_or_missing_spawn_nothing()
    {
        var m = WithPlayers(1).Manager;
        Assert.Equal(-1, m.GetRandomWeightedIndex(null));
        Assert.Equal(-1, m.GetRandomWeightedIndex([]));
        m.zombieWeights = [0, -3, 0];
        m.SpawnRandomZombie(true);
        Assert.Equal(0, m.totalZombieSpawned);
    }

    [Fact]
    public void After_the_last_zombie_of_wave_three_exactly_one_boss_comes_and_its_death_ends_the_round_six_seconds_later()
    {
        var w = WithPlayers(1);
        w.Logic.IncreaseWaveNumber();
        w.Logic.IncreaseWaveNumber();
        var m = w.Manager;
        m.gameMode = (int)GameMode.Rescue;
        m.spawn = false;
        m.allZombiesSpawned = true;
        m.zombieskilled = m.maxZombiesToWave;
        w.Engine.Run(3);
        var bosses = w.Engine.FindObjectsOfType<ZombieScript_Boss>();
        Assert.Single(bosses);

        w.Logic.isGameStarted = true;
        bosses[0].Kill();
        bosses[0].Kill();
        w.Run(5.9f);
        Assert.True(w.Logic.isGameStarted);
        w.Run(0.2f);
        Assert.False(w.Logic.isGameStarted);
        Assert.Equal(1, w.Logic.GetWaveNumber());
    }
}
