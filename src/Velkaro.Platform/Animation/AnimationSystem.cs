using Velkaro.Platform.Core;

namespace Velkaro.Platform.Animation;

/// <summary>Steps every enabled animator once per frame, in scaled or unscaled time as each asks.</summary>
public sealed class AnimationSystem : EngineSystem
{
    private readonly SystemMembers<Animator> animators = new();

    // Before effects and audio, so what an animation event starts is stepped in the same frame.
    public override int Order => 100;

    public int AnimatorCount => animators.LiveCount();

    internal void Add(Animator animator) => animators.Add(animator);

    internal void Remove(Animator animator) => animators.Remove(animator);

    public override void FrameUpdate()
    {
        animators.Compact();
        var scaled = Engine.Time.FrameDeltaTime;
        var unscaled = Engine.Time.UnscaledDeltaTime;
        var n = animators.Count;
        for (var i = 0; i < n; i++)
        {
            var a = animators[i];
            if (a is null) continue;
            a.Step(a.UpdateMode == AnimatorUpdateMode.UnscaledTime ? unscaled : scaled);
        }
    }

    public override void EndOfFrame() => animators.Compact();
}
