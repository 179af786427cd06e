using Velkaro.Game.Players;

namespace Velkaro.NetFaults.Tests;

/// <summary>Where a character keeps "the button is held and it fires", for the characters that fire for as long as the button is down.</summary>
internal static class HeldFire
{
    /// <summary>Reads the character's firing state; null for a character whose press is a single blow with nothing held.</summary>
    public static Func<bool>? Of(QF_Player character) => character switch
    {
        QF_Flamethrower f => () => f.actionPressed,
        QF_Shotguner { burstMode: true } s => () => s.holdingFire,
        QF_AAGun { burstMode: true } a => () => a.holdingFire,
        QF_HumanPlayer or QF_WheelChairPlayer => () => character.GetBool("isFire"),
        _ => null,
    };
}
