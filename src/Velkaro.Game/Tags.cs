namespace Velkaro.Game;

/// <summary>The object tags the game finds things by; the scenes and templates set these same names.</summary>
public static class Tags
{
    /// <summary>The lobby object carrying the session controller.</summary>
    public const string QFLogic = "QFLogic";
    public const string LevelScript = "LevelScript";
    public const string ZombieManager = "ZombieManager";
    /// <summary>A living character's root.</summary>
    public const string Player = "Player";
    /// <summary>A down character's revive trigger.</summary>
    public const string DeadPlayer = "DeadPlayer";
    public const string Zombie = "Zombie";
    public const string Bullet = "Bullet";
    /// <summary>Bodies bullets fly through.</summary>
    public const string Air = "Air";
    public const string SpawnPointPlayer = "SpawnPointPlayer";
    public const string SpawnPointZombie = "SpawnPointZombie";
}
