/*
 * Pins how QF_ZombieManager sets difficulty, picks a zombie class, spawns, and ends a wave.
 * WithPlayers builds a loaded world in which players stand on the map, phones are connected to the
 * hub, or both. Tests then write the manager's public fields, such as gameMode, spawn, nextSpawn
 * and zombieCount, to put it in the state they need, and step frames so that it reacts. The
 * zombieWeights array holds easy, medium and hard at indices 0, 1 and 2.
 */
using System.Numerics;
using Velkaro.Game.Zombies;

namespace Velkaro.Game.Tests.Zombies;

public class ZombieManagerTests
{
    /// <summary>
    /// Phones connect and get a frame before the map loads, so the manager starts with them already
    /// there. Players stand 2 m apart from x = -5; eight fit on the floor, while a ninth would be
    /// at x = 11, outside it.
    /// </summary>
    private static ZombieWorld WithPlayers(int count, int phones = 0)
    {
        var w = new ZombieWorld(s =>
        {
            for (var i = 0; i < count; i++) ZombieWorld.PlacePlayer(s, new Vector3(-5 + 2 * i, 0, 0));
        });
        for (var i = 0; i < phones; i++) w.Hub.ConnectPhone("P" + i);
        w.Engine.StepFrames();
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
        // Nothing has been killed yet, so the wave size and the text on the counter must agree
        // from the start.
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
        // One zombie for each of the map's four spawn points.
        Assert.Equal(4, m.zombieCount);
        m.spawn = false;
        foreach (var z in w.Engine.FindObjectsOfType<ZombieScript>()) z.Kill();
        Assert.Equal(0, m.zombieCount);
        m.spawn = true;
        // Puts the next timed spawn out of reach, so the four new zombies can only come from the
        // refill of an empty map.
        m.nextSpawn = float.MaxValue;
        w.Engine.StepFrames();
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
        // Claims one live zombie although none was spawned; at 0 the refill would set in and spawn
        // real ones.
        m.zombieCount = 1;
        var steps = new List<(int Kills, int Medium, int Hard)>();
        for (var kill = 1; kill <= 11; kill++)
        {
            m.zombieskilled = kill;
            w.Engine.StepFrames();
            steps.Add((kill, m.zombieWeights[1], m.zombieWeights[2]));
        }
        // Index n holds the weights after kill n + 1, so steps[2] and steps[3] are the kills on
        // either side of the first medium step.
        Assert.Equal(0, steps[2].Medium);
        Assert.Equal(10, steps[3].Medium);
        Assert.Equal(10, steps[5].Medium);
        Assert.Equal(20, steps[6].Medium);
        Assert.Equal(0, steps[9].Hard);
        Assert.Equal(5, steps[10].Hard);
    }

    /// <summary>Kills counted one a frame up to <paramref name="kills"/>, with the timed spawns held back.</summary>
    private static void KillUpTo(ZombieWorld w, int kills)
    {
        var m = w.Manager;
        m.gameMode = (int)GameMode.Endless;
        m.spawn = true;
        m.nextSpawn = float.MaxValue;
        m.zombieCount = 1;
        // Every count gets its own frame, so a step tied to a number on the way is not jumped
        // over. With 0 kills no frame runs and the starting values stay.
        for (var kill = 1; kill <= kills; kill++)
        {
            m.zombieskilled = kill;
            w.Engine.StepFrames();
        }
    }

    /// <summary>
    /// Up to 30 kills the medium weight is 10 for each full three kills after the first, and the
    /// hard weight 5 for each full ten. One player at 11 kills: 30 and 5, with the interval down
    /// from 3.0 by three times 0.5 and once 0.1 to 1.4. At 100 kills medium is 190, not the 330 of
    /// that pace, while hard still fits at 45.
    /// </summary>
    [Theory]
    // players, kills: the spawn interval, the medium and hard weights and the cap on live zombies.
    [InlineData(1, 0, 3.0f, 0, 0, 40)]
    [InlineData(1, 4, 2.5f, 10, 0, 40)]
    [InlineData(1, 11, 1.4f, 30, 5, 40)]
    [InlineData(1, 16, 0.4f, 50, 5, 40)]
    [InlineData(1, 19, 0.2f, 60, 5, 40)]
    [InlineData(1, 30, 0.2f, 90, 10, 40)]
    [InlineData(3, 10, 0.5f, 30, 0, 50)]
    [InlineData(4, 13, 0.2f, 40, 5, 50)]
    [InlineData(5, 7, 0.2f, 20, 0, 60)]
    [InlineData(6, 100, 0.2f, 190, 45, 60)]
    public void Endless_difficulty_by_kills_and_players_never_goes_below_the_minimum_interval(int players, int kills, float interval, int medium, int hard, int cap)
    {
        var w = WithPlayers(players);
        KillUpTo(w, kills);
        var m = w.Manager;
        Assert.Equal(interval, m.spawnInterval, 3);
        Assert.Equal(medium, m.zombieWeights[1]);
        Assert.Equal(hard, m.zombieWeights[2]);
        Assert.Equal(cap, m.maxZombiesAlive);
    }

    [Fact]
    public void At_the_minimum_interval_a_second_brings_at_most_six_timed_spawns()
    {
        var w = WithPlayers(1);
        KillUpTo(w, 19);
        var m = w.Manager;
        var before = m.totalZombieSpawned;
        // Makes a spawn due at once. At 0.2 s apart, spawns at 0, 0.2 and so on up to 1.0 make
        // six; waiting for whole frames can cost one, hence five or six.
        m.nextSpawn = 0;
        w.StepSeconds(1);
        Assert.InRange(m.totalZombieSpawned - before, 5, 6);
    }

    /// <summary>
    /// The sizes here, and the 40 for four players in wave 1, all fit 10 + 10 per wave + 5 per
    /// player: wave 3 with six players gives 10 + 30 + 30 = 70.
    /// </summary>
    [Theory]
    // wave, players: the medium and hard weights, the easy weight and the wave's zombies.
    [InlineData(1, 2, 10, 0, 100, 30)]
    [InlineData(2, 3, 35, 15, 80, 45)]
    [InlineData(3, 6, 140, 90, 60, 70)]
    public void Rescue_weights_and_wave_size_by_wave_and_players(int wave, int players, int medium, int hard, int easy, int size)
    {
        var w = new ZombieWorld();
        // Waves count from 1, so wave 3 takes two increases. WithPlayers cannot be used, since it
        // would load the map before the wave is raised.
        for (var i = 1; i < wave; i++) w.Logic.IncreaseWaveNumber();
        for (var i = 0; i < players; i++) w.Hub.ConnectPhone("P" + i);
        w.Engine.StepFrames();
        var m = w.LoadMap().Manager;
        m.gameMode = (int)GameMode.Rescue;
        m.SetGameDifficulty();
        Assert.Equal(new[] { easy, medium, hard }, m.zombieWeights);
        Assert.Equal(size, m.maxZombiesToWave);
    }

    [Fact]
    public void Endless_leaves_the_weights_to_the_kills()
    {
        var m = WithPlayers(0, phones: 3).Manager;
        m.gameMode = (int)GameMode.Endless;
        m.SetGameDifficulty();
        // The 80 follows from the three phones; medium and hard must still be 0, as no kill has
        // raised them.
        Assert.Equal((80, 0, 0), (m.zombieWeights[0], m.zombieWeights[1], m.zombieWeights[2]));
    }

    /// <summary>
    /// With a sum of 100, 0.6 falls on the boundary 60 and stays with index 0, while 0.61 moves on
    /// to index 1. Weights of zero or less are passed over even at r = 0, so -5, 0, 10 gives index
    /// 2. With nothing to choose from the answer is -1.
    /// </summary>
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
        // Negative weights count as 0 in the sum, or -5, 0, 10 would add up to 5.
        var sum = weights.Sum(w => Math.Max(0, w));
        Assert.Equal(expected, QF_ZombieManager.WeightedIndexAt(weights, sum, r));
    }

    [Fact]
    public void Weights_all_zero_or_missing_spawn_nothing()
    {
        var m = WithPlayers(1).Manager;
        Assert.Equal(-1, m.GetRandomWeightedIndex(null));
        Assert.Equal(-1, m.GetRandomWeightedIndex([]));
        // No class can be chosen from these weights, and the spawn must accept that quietly
        // instead of using -1 as an index.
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
        // Fakes a finished wave: spawning is off, the wave counts as fully spawned and the kills
        // match its size. Three frames then run, so a second boss would show.
        m.allZombiesSpawned = true;
        m.zombieskilled = m.maxZombiesToWave;
        w.Engine.StepFrames(3);
        var bosses = w.Engine.FindObjectsOfType<ZombieScript_Boss>();
        Assert.Single(bosses);

        w.Logic.isGameStarted = true;
        bosses[0].Kill();
        // The repeated kill must not disturb the end of the round, which has to fall between 5.9
        // and 6.1 s and put the wave back to 1.
        bosses[0].Kill();
        w.StepSeconds(5.9f);
        Assert.True(w.Logic.isGameStarted);
        w.StepSeconds(0.2f);
        Assert.False(w.Logic.isGameStarted);
        Assert.Equal(1, w.Logic.GetWaveNumber());
    }
}
