using System.Globalization;
using Velkaro.Game;
using Velkaro.Game.Players;
using Velkaro.Game.Session;
using Velkaro.Game.Zombies;
using Velkaro.Platform.Core;
using Velkaro.Platform.Navigation;
using Velkaro.Shared;
using Velkaro.Shared.Logging;

namespace Velkaro.Desktop.Report;

/// <summary>
/// Writes what the live zombies and their agents are doing, and where the players are, when a wave has gone
/// five minutes of game time without a kill, and again every five minutes it stays so: a round that can no
/// longer end is seen in the log while it happens. It looks once a game second; nothing is allocated until it writes.
/// </summary>
internal sealed class WaveStallDump(Log log, Engine engine) : IFramePump
{
    /// <summary>Game seconds of a wave without a kill before the dump is written.</summary>
    public const double NoKillFor = 300;

    private readonly List<GameObject> found = new();
    private double nextLook;
    private QF_ZombieManager? manager;
    private int wave, kills;
    private double lastKillAt, nextDumpAt;

    public void Pump()
    {
        var now = engine.Time.ScaledTime;
        if (now < nextLook) return;
        nextLook = now + 1;
        var seen = engine.FindWithTag(Tags.ZombieManager)?.GetComponent<QF_ZombieManager>();
        if (seen is null || seen != manager || seen.waveNumber != wave || seen.zombieskilled != kills)
        {
            (manager, wave, kills) = (seen, seen?.waveNumber ?? 0, seen?.zombieskilled ?? 0);
            lastKillAt = now;
            nextDumpAt = now + NoKillFor;
            return;
        }
        if (now < nextDumpAt) return;
        nextDumpAt = now + NoKillFor;
        Dump(seen, now);
    }

    private void Dump(QF_ZombieManager m, double now)
    {
        var level = engine.FindWithTag(Tags.LevelScript)?.GetComponent<LevelScript>();
        found.Clear();
        engine.FindGameObjectsWithTag(Tags.Zombie, found);
        log.Info($"stall: wave {m.waveNumber} of {(level is null ? "?" : ((GameMode)level.gameMode).ToString())} on {m.GameObject.Scene?.Name ?? "?"} has had no kill for {now - lastKillAt:0} s (at {now:0} s of game time): " +
            $"{found.Count} zombies, {m.zombieCount} counted alive, {m.totalZombieSpawned} spawned, {m.zombieskilled} of {m.maxZombiesToWave} killed, " +
            $"spawning {(m.spawn ? "on" : "off")}, all spawned {(m.allZombiesSpawned ? "yes" : "no")}, all killed {(m.allZombiesKilled ? "yes" : "no")}, {level?.CountAlivePlayers().ToString(CultureInfo.InvariantCulture) ?? "?"} players alive");
        foreach (var go in found)
        {
            var z = go.GetComponent<ZombieScript>();
            var agent = go.GetComponent<NavMeshAgent>();
            var target = z?.currentTarget is { } t && Component.Exists(t.GetComponent<QF_Player>()) ? t.GetComponent<QF_Player>() : null;
            log.Info($"stall: zombie {go.Name} #{go.GetHashCode()}: {(z is null ? "no zombie script" : $"health {z.ZombieHealth:0.##}{(z.isDead ? ", dead" : "")}{(z.hTarget ? ", has a target" : ", no target")}{(z.shouldResume ? $", held for {z.stuckTime:0.0} s more" : "")}")}, " +
                $"chases {(target is null ? "nobody" : $"device {target.deviceID} ({(target.alive ? "alive" : "down")}) at {Flat(target.Transform.Position)}")}; " +
                $"agent {(agent is null ? "none" : agent.IsActiveAndEnabled ? agent.Describe() : "off")}");
        }
        if (engine.FindWithTag(Tags.QFLogic)?.GetComponent<QF_Logic>() is not { } logic) return;
        foreach (var (device, player) in logic.players)
        {
            if (!Component.Exists(player)) continue;
            var bot = player!.GetComponent<QF_Player_AI>();
            log.Info($"stall: player on device {device}: {player.GameObject.Name} {(player.alive ? "alive" : "down")} at {Flat(player.Transform.Position)}, bot {(bot is { IsActiveAndEnabled: true, enableAI: true } ? "on" : "off")}");
        }
    }

    private static string Flat(System.Numerics.Vector3 v) => $"({v.X:0.00}, {v.Z:0.00})";
}
