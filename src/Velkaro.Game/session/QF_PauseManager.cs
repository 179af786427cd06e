using Velkaro.Platform.Animation;
using Velkaro.Platform.Core;

namespace Velkaro.Game.Session;

/// <summary>
/// Stops and restarts game time, and plays the pause menu's show and hide animations. The menu's
/// animator runs in unscaled time, so it keeps moving while game time stands still.
/// </summary>
public sealed class QF_PauseManager : Behaviour
{
    public const string PauseTrigger = "pause";
    public const string ResumeTrigger = "resume";

    public Animator? anim;

    protected override void Start() => TakeAnimator();

    public void PauseGameWithAnimation(bool withAnimation)
    {
        if (withAnimation) TakeAnimator()?.SetTrigger(PauseTrigger);
        Time.TimeScale = 0;
    }

    public void ResumeGameWithAnimation(bool withAnimation)
    {
        if (withAnimation) TakeAnimator()?.SetTrigger(ResumeTrigger);
        Time.TimeScale = 1;
    }

    // Taken on first need as well, so a pause in the menu's first frame still animates.
    private Animator? TakeAnimator()
    {
        if (anim is null)
        {
            anim = GetComponent<Animator>();
            if (anim is not null) anim.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        }
        return anim;
    }
}
