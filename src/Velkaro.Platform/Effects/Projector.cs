using Velkaro.Platform.Animation;
using Velkaro.Platform.Core;
using Velkaro.Platform.Rendering;

namespace Velkaro.Platform.Effects;

/// <summary>
/// A disk projected on the ground under its object (the coloured ring under a player): drawn by the
/// window while enabled, in its material's "_Color", <see cref="Size"/> metres in radius.
/// </summary>
public sealed class Projector : Behaviour, ISystemMember
{
    private int memberSlot = -1;

    int ISystemMember.MemberSlot
    {
        get => memberSlot;
        set => memberSlot = value;
    }

    /// <summary>The material it projects; share it between projectors, or give one a <see cref="Material.Clone"/> of its own.</summary>
    public Material Material { get; set; } = new("Projector");

    public float Size { get; set; } = 0.5f;

    public Color Color => Material.Color;

    protected override void OnEnable() => Engine.GetSystem<EffectsSystem>().Add(this);

    protected override void OnDisable() => Engine.GetSystem<EffectsSystem>().Remove(this);
}
