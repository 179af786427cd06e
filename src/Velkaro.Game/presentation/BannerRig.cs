/*
 * Turns the progress of the animator's "Show" state into one opacity and one scale in LateUpdate,
 * which Apply writes to the graphics and the transform.
 */
using System.Numerics;
using Velkaro.Platform.Animation;
using Velkaro.Platform.Core;
using Velkaro.Platform.UI;

namespace Velkaro.Game.Presentation;

/// <summary>Plays a banner from its animator's state "Show": it swells in, holds, and fades away.</summary>
public sealed class BannerRig : Behaviour
{
    public Graphic[] graphics = [];

    private Animator? animator;
    private GraphicsFade? fade;

    protected override void Start()
    {
        animator = GetComponent<Animator>();
        fade = new GraphicsFade(graphics);
        Apply(0, 0);
    }

    protected override void LateUpdate()
    {
        if (!Exists(animator)) return;
        var state = animator!.GetCurrentAnimatorStateInfo(0);
        if (state.Name != "Show")
        {
            Apply(0, 0);
            return;
        }
        // Clamped, so a state that runs past its end stays at 1, where fadeOut is 0 and the banner
        // invisible.
        var t = Math.Clamp(state.NormalizedTime, 0, 1);
        var fadeIn = Math.Clamp(t / 0.15f, 0, 1);
        var fadeOut = Math.Clamp((1 - t) / 0.2f, 0, 1);
        // Starts at 1.25 and eases down to 1: at t = 0.075 fadeIn is 0.5 and the size 1.0625.
        var swell = 1 + 0.25f * (1 - fadeIn) * (1 - fadeIn);
        Apply(Math.Min(fadeIn, fadeOut), swell);
    }

    private void Apply(float opacity, float size)
    {
        Transform.LocalScale = new Vector3(size, size, 1);
        fade?.Apply(opacity);
    }
}
