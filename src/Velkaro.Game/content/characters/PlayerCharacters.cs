using Velkaro.Platform;

namespace Velkaro.Game;

/// <summary>The gunner types in type-number order, for the roster to wrap: gunner, shotgunner, anti-aircraft gun.</summary>
public static class PlayerCharacters
{
    public static readonly IReadOnlyList<IReadOnlyList<Prefab>> GunnerTypes =
        [GunnerCharacters.Variations, ShotgunnerCharacters.Variations, AAGunCharacters.Variations];
}
