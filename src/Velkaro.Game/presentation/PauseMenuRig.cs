/*
 * Maps the animator's current state and its progress to one opacity for the menu's graphics, which
 * start out switched off.
 */
using Velkaro.Platform.Animation;
using Velkaro.Platform.Core;
using Velkaro.Platform.UI;

namespace Velkaro.Game.Presentation;

/// <summary>Fades the pause menu in and out from its animator's state; the animator runs in unscaled time.</summary>
public sealed class PauseMenuRig : Behaviour
{
    public const string Hidden = "Hidden";
    public const string Showing = "Showing";
    public const string Shown = "Shown";
    public const string Hiding = "Hiding";

    public Graphic[] graphics = [];

    private Animator? animator;
    private GraphicsFade? fade;

    protected override void Start()
    {
        animator = GetComponent<Animator>();
        // Takes the graphics' colours as they are now, so it must be built before the first Apply
        // changes their alpha.
        fade = new GraphicsFade(graphics);
        fade.Apply(0, hideAtZero: true);
    }

    protected override void LateUpdate()
    {
        if (!Exists(animator)) return;
        var state = animator!.GetCurrentAnimatorStateInfo(0);
        // Clamped, so a state past its end holds its last opacity: Hiding at 1.3 gives 0, not
        // -0.3.
        var t = Math.Clamp(state.NormalizedTime, 0, 1);
        fade?.Apply(state.Name switch
        {
            Showing => t,
            Shown => 1,
            Hiding => 1 - t,
            _ => 0,
        }, hideAtZero: true);
    }
}
