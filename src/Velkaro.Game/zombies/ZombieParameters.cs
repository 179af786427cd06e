using Velkaro.Game.Content.Zombies;

namespace Velkaro.Game.Zombies;

/// <summary>The parameters of the zombies' animator: declared by <see cref="ZombieAnimation"/>, set by the zombie behaviours.</summary>
public static class ZombieParameters
{
    public const string Idle = "idle";
    public const string Walking = "walking";
    public const string Attack = "attack";
    public const string Hit = "hit";
    public const string Die = "die";
    public const string RandomDeath = "randomDeath";
    public const string Rage = "rage";
}
