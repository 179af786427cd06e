/*
 * Start collects the spawn points, scales the difficulty by the number of players and sets the
 * wave size; Update then spawns on a timer once SpawnZombies has turned spawn on. LevelScript
 * drives this from outside: it sets gameMode first, because SetGameDifficulty and SpawnZombies
 * both read it. Each death comes back through ZombieDied, and the kill count decides what follows:
 * heavier weights and a shorter interval in Endless, the next wave or the boss in Rescue. New
 * zombies are made in SpawnZombieFromTypeAt, which also gives them their link back to this
 * manager.
 */
using System.Collections;
using Velkaro.Game.Session;
using Velkaro.Platform.Audio;
using Velkaro.Platform.Core;
using Velkaro.Platform.Routines;
using Velkaro.Shared.Logging;

namespace Velkaro.Game.Zombies;

/// <summary>
/// The one zombie maker of a level: spawns easy, medium and hard zombies by weighted choice at the
/// level's spawn points, harder with more players and more kills; Endless spawns without end, Rescue
/// runs one wave per level and a boss after the third.
/// </summary>
public sealed class QF_ZombieManager : Behaviour
{
    public Prefab[] zombieTypeEasy = [];
    public Prefab[] zombieTypeMedium = [];
    public Prefab[] zombieTypeHard = [];
    public Prefab[] zombieTypeBoss = [];
    /// <summary>
    /// In the order easy, medium, hard. Only the proportions matter: 100, 20, 0 gives an easy
    /// zombie five times in six.
    /// </summary>
    public int[] zombieWeights = [100, 0, 0];
    public GameObject[] spawnPoints = [];
    /// <summary>
    /// A running total that deaths do not lower, unlike zombieCount, which holds those alive now.
    /// Rescue compares this total with the wave size.
    /// </summary>
    public int totalZombieSpawned;
    public int maxZombiesAlive = 40;
    public float spawnInterval = 3.0f;
    public float minimumSpawnInterval = 0.2f;
    public double nextSpawn;
    public bool spawn;
    public bool spawnNow;
    public int zombieCount;
    public AudioSource? randomSound;
    public AudioClip[] hordeSounds = [];
    public int zombieskilled;
    public int connectedPlayers;
    public int gameMode;
    public int waveNumber;
    /// <summary>
    /// The base size only; Start adds the shares for wave, players and adopted zombies, and from
    /// then on it is the number of kills the wave needs.
    /// </summary>
    public int maxZombiesToWave = 10;
    public int zombieMultiplyPerPlayer = 5;
    public int zombieMultiplyPerWave = 10;
    public QF_Logic? logicScript;
    public int medSteps = 1;
    public int highSteps = 1;
    public int maxMedSteps = 20;
    public int maxHighSteps = 60;
    public int zombiesToIncreaseMed = 3;
    public int zombiesToIncreaseHigh = 10;
    public bool allZombiesSpawned;
    public bool allZombiesKilled;

    protected override void Start()
    {
        spawnPoints = FindGameObjectsWithTag(Tags.SpawnPointZombie).ToArray();
        randomSound = GetComponent<AudioSource>();
        if (randomSound is not null && hordeSounds.Length > 0)
        {
            randomSound.Clip = hordeSounds[Random.Range(0, hordeSounds.Length)];
            randomSound.Loop = true;
            randomSound.Play();
        }
        connectedPlayers = FindGameObjectsWithTag(Tags.Player).Count;
        logicScript = FindWithTag(Tags.QFLogic)?.GetComponent<QF_Logic>();
        if (logicScript is null) return;
        waveNumber = logicScript.GetWaveNumber();
        IncreaseDificultyForMorePlayers();
        // Wave 1 with two players gives 10 + 10 * 1 + 5 * 2 = 30 zombies.
        maxZombiesToWave = maxZombiesToWave + zombieMultiplyPerWave * waveNumber + zombieMultiplyPerPlayer * logicScript.GetNumberOfPlayers();
        logicScript.ResetRemainingZombiesNumber();
        // Must run between the two lines around it: it enlarges the wave size just computed, and
        // the remaining number shown next has to include that.
        ComputePrespawnedZombies();
        logicScript.SetRemainingZombiesNumber(maxZombiesToWave);
    }

    private void IncreaseDificultyForMorePlayers()
    {
        // Five players turn 3.0 s into 1.0 s, the cap of 40 into 60 and the easy weight of 100
        // into 60. A lower easy weight makes the other kinds more likely only once those have a
        // weight above 0.
        if (connectedPlayers >= 5)
        {
            spawnInterval -= 2.0f;
            maxZombiesAlive += 20;
            zombieWeights[0] -= 40;
        }
        else if (connectedPlayers >= 3)
        {
            spawnInterval -= 1.0f;
            maxZombiesAlive += 10;
            zombieWeights[0] -= 20;
        }
        spawnInterval = Math.Clamp(spawnInterval, minimumSpawnInterval, 100.0f);
    }

    private void ComputePrespawnedZombies()
    {
        var adopted = 0;
        foreach (var go in FindGameObjectsWithTag(Tags.Zombie))
        {
            var zombie = go.GetComponent<ZombieScript>();
            if (zombie is null) continue;
            zombie.CheckForTarget();
            zombie.zombieManager = this;
            totalZombieSpawned++;
            zombieCount++;
            adopted++;
        }
        UpdateSoundVolume();
        // The adopted zombies already count as spawned, so the wave grows by as many; otherwise
        // they would use up places meant for new ones.
        maxZombiesToWave += adopted;
    }

    public void SetGameDifficulty()
    {
        // Needs waveNumber and connectedPlayers from Start. The weights are added to, not set, so
        // a second call in the same level would raise them again.
        if (gameMode != (int)GameMode.Rescue || waveNumber is < 1 or > 3) return;
        Log.Info("Wave number: " + waveNumber);
        var p = connectedPlayers;
        switch (waveNumber)
        {
            case 1:
                zombieWeights[1] += 5 * p;
                break;
            case 2:
                zombieWeights[1] += 5 * p + 20;
                zombieWeights[2] += 5 * p;
                break;
            case 3:
                // Two players give medium +100 and hard +50; with easy at 100 the chances are 40,
                // 40 and 20 percent.
                zombieWeights[1] += 10 * p + 80;
                zombieWeights[2] += 10 * p + 30;
                break;
        }
    }

    public void SpawnZombies()
    {
        spawn = true;
        if (gameMode == (int)GameMode.Endless) SpawnEasyZombieInEverySpawnPoint();
    }

    public void SpawnEasyZombieInEverySpawnPoint()
    {
        foreach (var point in spawnPoints) SpawnZombieFromTypeAt(zombieTypeEasy, point.Transform);
    }

    public void SpawnEasyZombie() => SpawnZombieFromTypeAt(zombieTypeEasy, null);

    public void SpawnRandomZombie(bool weighted)
    {
        // A weighted draw of -1 matches no case below, so that turn spawns nothing.
        var kind = weighted ? GetRandomWeightedIndex(zombieWeights) : Random.Range(0, 3);
        switch (kind)
        {
            case 0: SpawnZombieFromTypeAt(zombieTypeEasy, null); break;
            case 1: SpawnZombieFromTypeAt(zombieTypeMedium, null); break;
            case 2: SpawnZombieFromTypeAt(zombieTypeHard, null); break;
        }
    }

    public void SpawnZombieFromTypeAt(Prefab[] type, Transform? spawnParent)
    {
        var a = Random.Range(0, spawnPoints.Length);
        var b = Random.Range(0, type.Length);
        // A null spawnParent means "any spawn point", so an empty spawn point list matters only
        // then; an empty type list stops the spawn either way.
        if (type.Length == 0 || spawnParent is null && spawnPoints.Length == 0)
        {
            Log.Warning("zombie not spawned: no template or no spawn point");
            return;
        }
        spawnParent ??= spawnPoints[a].Transform;
        var copy = Instantiate(type[b], spawnParent.Position, spawnParent.Rotation, spawnParent);
        var zombie = copy.GetComponent<ZombieScript>();
        if (zombie is not null)
        {
            zombie.CheckForTarget();
            zombie.zombieManager = this;
        }
        totalZombieSpawned++;
        zombieCount++;
        UpdateSoundVolume();
    }

    /// <summary>An index drawn with probability proportional to its weight (weights of 0 or less never), or -1.</summary>
    public int GetRandomWeightedIndex(int[]? weights)
    {
        if (weights is null || weights.Length == 0) return -1;
        var sum = 0;
        foreach (var w in weights) sum += Math.Max(0, w);
        var r = Random.Range(0f, 1f);
        return WeightedIndexAt(weights, sum, r);
    }

    /// <summary>The weighted choice for a given draw r in [0, 1]; a boundary belongs to the lower index.</summary>
    public static int WeightedIndexAt(int[] weights, int sum, float r)
    {
        // With weights 80, 20, 0 and sum 100 the running total goes 0.8, 1.0: a draw of 0.5 or 0.8
        // gives index 0, a draw of 0.85 gives index 1. With no positive weight the loop falls
        // through to -1.
        var cumulative = 0.0f;
        for (var i = 0; i < weights.Length; i++)
        {
            if (weights[i] <= 0) continue;
            cumulative += (float)weights[i] / sum;
            if (cumulative >= r) return i;
        }
        return -1;
    }

    /// <summary>
    /// ZombieScript calls this through its isDead guard, so a zombie hit again after death is not
    /// counted twice.
    /// </summary>
    public void ZombieDied()
    {
        zombieCount--;
        zombieskilled++;
        UpdateSoundVolume();
        UpdateRemainingZombies();
    }

    private void UpdateRemainingZombies() => logicScript?.SetRemainingZombiesNumber(maxZombiesToWave - zombieskilled);

    private void UpdateSoundVolume()
    {
        // With a cap of 40, ten zombies come to 0.25 and are raised to 0.4, thirty play at 0.75,
        // and forty or more at full volume.
        if (randomSound is not null) randomSound.Volume = Math.Clamp((float)zombieCount / maxZombiesAlive, 0.4f, 1.0f);
    }

    protected override void Update()
    {
        if (spawnNow)
        {
            // The flag is not cleared here, so once set it turns spawning on each frame and runs
            // the endless pass whatever the mode.
            spawn = true;
            EndlessGameModeUpdate();
        }
        if (gameMode == (int)GameMode.Endless) EndlessGameModeUpdate();
        if (gameMode == (int)GameMode.Rescue) RescueGameModeUpdate();
    }

    private void EndlessGameModeUpdate()
    {
        if (zombieCount > maxZombiesAlive || !spawn) return;
        // An emptied level is refilled at once at all spawn points, without waiting for the timer.
        if (zombieCount <= 0) SpawnEasyZombieInEverySpawnPoint();
        // The first step comes with the fourth kill (4 > 3 * 1); medSteps then becomes 2 and the
        // next waits for the seventh.
        if (zombieskilled > zombiesToIncreaseMed * medSteps)
        {
            if (medSteps < maxMedSteps)
            {
                zombieWeights[1] += 10;
                medSteps++;
            }
            LowerSpawnInterval(0.5f);
        }
        if (zombieskilled > zombiesToIncreaseHigh * highSteps)
        {
            if (highSteps < maxHighSteps)
            {
                zombieWeights[2] += 5;
                highSteps++;
            }
            LowerSpawnInterval(0.1f);
        }
        if (Time.ScaledTime > nextSpawn)
        {
            // Counted from now, not from the missed moment, so a long pause at the cap does not
            // cause a burst of spawns.
            nextSpawn = Time.ScaledTime + spawnInterval;
            SpawnRandomZombie(true);
        }
    }

    // The minimum is the floor of every step: at or below zero a zombie would come every frame.
    private void LowerSpawnInterval(float by)
    {
        if (spawnInterval > minimumSpawnInterval) spawnInterval = MathF.Max(minimumSpawnInterval, spawnInterval - by);
    }

    private void RescueGameModeUpdate()
    {
        // Checked before the timed spawn below, so the frame that sees the full total spawns no
        // further zombie.
        if (totalZombieSpawned >= maxZombiesToWave && !allZombiesSpawned)
        {
            spawn = false;
            allZombiesSpawned = true;
        }
        if (zombieskilled >= maxZombiesToWave && !allZombiesKilled)
        {
            // Set before acting, since the kill count stays at or above the wave size: without
            // this latch each frame would advance the wave or spawn another boss.
            allZombiesKilled = true;
            if (logicScript is not null && logicScript.GetWaveNumber() < 3)
            {
                logicScript.IncreaseWaveNumber();
                logicScript.ContinueRescue();
            }
            else SpawnZombieFromTypeAt(zombieTypeBoss, null);
        }
        if (spawn && Time.ScaledTime > nextSpawn)
        {
            nextSpawn = Time.ScaledTime + spawnInterval;
            SpawnRandomZombie(true);
        }
    }

    public void BossKilled()
    {
        if (logicScript is not null)
        {
            logicScript.SetScoreActive(false);
            logicScript.SetBunkerActive(true);
            logicScript.UnlockNewCharacterWithDelay(3);
        }
        // The round ends six seconds later, which leaves time for the delayed character unlock
        // requested above.
        StartCoroutine(EndLevelAfter(6));
    }

    private IEnumerator EndLevelAfter(float seconds)
    {
        yield return Wait.Seconds(seconds);
        logicScript?.EndRound();
    }
}
