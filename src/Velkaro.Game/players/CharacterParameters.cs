using Velkaro.Game.Content.Characters;

namespace Velkaro.Game.Players;

/// <summary>
/// The parameters of the characters' animators: declared by <see cref="CharacterAnimators"/>, set by the
/// players and read by the rigs, each name written only here.
/// </summary>
public static class CharacterParameters
{
    public const string Die = "die";
    public const string Revive = "revive";
    public const string Left = "left";
    public const string Right = "right";
    public const string Run = "run";
    public const string Fire = "fire";
    public const string IsFire = "isFire";
    public const string Aim = "aim";
    public const string RandomAttack = "randomAttack";
    public const string Heal = "heal";
    public const string CantHeal = "cantHeal";
    public const string Reload = "reload";
    public const string Rotating = "rotating";
    public const string Trot = "trot";
    public const string Direction = "direction";
    public const string Howl = "hawl";
    public const string HowlMoving = "hawlMoving";
    public const string Yell = "yell";
    public const string IsMovingForward = "isMovingForward";
    public const string SpeedUp = "speedUp";
}
