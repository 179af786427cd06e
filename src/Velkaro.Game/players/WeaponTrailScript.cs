using Velkaro.Platform.Core;

namespace Velkaro.Game.Players;

/// <summary>Marks the trail effect object of a weapon; the trail itself is drawn by its renderer.</summary>
public sealed class WeaponTrailScript : Behaviour;
