/*
 * Checks how an animator run by the engine fires animation events, calls state behaviours and
 * keeps time. Most tests build a controller in code, spawn an animator for it in a fresh test
 * engine, step the engine by frames or seconds, then read the animator's state and what was heard.
 * Spawned actors carry an EventListener that counts the event calls, while JournalBehaviour notes
 * the entering and leaving of states. The small classes at the end are helpers that set a trigger
 * or throw on purpose. Nothing happens between steps except what a test calls directly, so the
 * order of triggers and steps decides each result.
 */
using Velkaro.Platform.Animation;
using Velkaro.Platform.Core;
using Velkaro.Shared.Logging;

namespace Velkaro.Platform.Tests.Animation;

public class AnimatorEventAndBehaviourTests
{
    /// <summary>
    /// One layer with one state and one event. eventAt is a fraction of the state's length, not
    /// seconds: 0.5 in a state of 0.2 s fires at 0.1 s, then at 0.3 s if it loops. HitEvent has to
    /// match a method on EventListener, because events find their receivers by method name.
    /// </summary>
    private static AnimatorController Swing(float length, bool loop, float eventAt = 0.5f)
    {
        var c = new AnimatorController("swing");
        c.AddLayer("Base").AddState("Swing", length, loop).AddEvent(eventAt, "HitEvent");
        return c;
    }

    /// <summary>
    /// The expected count is how many times the halfway point is passed in frames × dt seconds.
    /// Thirty frames of 0.1 s make 3 s, which is ten passes of a 0.3 s loop. In the last row 76
    /// frames of 0.02 s make 1.52 s, just beyond the second event at 1.5 s.
    /// </summary>
    [Theory]
    [InlineData(0.025f, true, 10, 0.1f, 40)] // a loop of 0.025 s passed four times in each 0.1 s frame
    [InlineData(0.3f, true, 30, 0.1f, 10)]
    [InlineData(0.05f, false, 5, 0.1f, 1)] // a single pass jumped over in one frame
    [InlineData(1f, true, 50, 0.02f, 1)] // 1 s of a 1 s loop: the second pass has not reached its event
    [InlineData(1f, true, 76, 0.02f, 2)]
    public void Events_fire_once_for_every_pass_of_their_time_even_in_long_frames(float length, bool loop, int frames, float dt, int expected)
    {
        var engine = TestWorld.Create();
        var animator = engine.SpawnAnimator(Swing(length, loop));
        engine.StepFrames(frames, dt);
        Assert.Equal(expected, animator.GetComponent<EventListener>()!.Count("HitEvent"));
    }

    /// <summary>
    /// The swing lasts 0.5 s, so a step of 0.125 s meets its end on the fourth frame. Events at 0
    /// and 1 sit on the very edges of the state, where entering or leaving could lose one or fire
    /// it twice.
    /// </summary>
    [Theory]
    [InlineData(0.125f)] // lands exactly on the end of the clip
    [InlineData(0.02f)]
    [InlineData(0.1f)]
    public void Events_at_the_start_and_end_of_a_swing_fire_once_even_when_it_leaves_at_its_end(float dt)
    {
        var c = new AnimatorController("ninja").AddTrigger("fire");
        var layer = c.AddLayer("Base");
        var idle = layer.AddState("Idle", 1, loop: true);
        var swing = layer.AddState("Swing", 0.5f).AddEvent(0, "HitEvent").AddEvent(1, "EndHitEvent");
        idle.AddTransition(swing).If("fire");
        // Exit time is also a fraction of the length, so the state is left at the same moment as
        // its event at 1 is due. That event must still be heard.
        swing.AddTransition(idle).AfterExitTime(1);
        var engine = TestWorld.Create();
        var animator = engine.SpawnAnimator(c);
        var listener = animator.GetComponent<EventListener>()!;

        animator.SetTrigger("fire");
        // One second covers the 0.5 s swing and the return to Idle, with time left over in which a
        // wrong second call would show.
        engine.StepSeconds(1, dt);

        Assert.Equal("Idle", animator.State());
        Assert.Equal(1, listener.Count("HitEvent"));
        Assert.Equal(1, listener.Count("EndHitEvent"));
    }

    /// <summary>
    /// The event is due at 0.5 s. The steps stop at 0.48 s, where nothing may be heard, and at 0.52
    /// s, where both enabled listeners must have heard it once.
    /// </summary>
    [Fact]
    public void An_event_calls_the_method_on_every_enabled_behaviour_of_the_object_when_its_time_comes()
    {
        var engine = TestWorld.Create();
        var animator = engine.SpawnAnimator(Swing(1f, loop: false, eventAt: 0.5f));
        var first = animator.GetComponent<EventListener>()!;
        var second = animator.GameObject.AddComponent<EventListener>();
        var off = animator.GameObject.AddComponent<EventListener>();
        off.Enabled = false;

        engine.StepSeconds(0.48f);
        Assert.Empty(first.Heard);
        engine.StepSeconds(0.04f);
        Assert.Equal(1, first.Count("HitEvent"));
        Assert.Equal(1, second.Count("HitEvent"));
        Assert.Empty(off.Heard);
    }

    [Fact]
    public void A_behaviour_added_later_hears_the_next_pass_of_an_event()
    {
        var engine = TestWorld.Create();
        var animator = engine.SpawnAnimator(Swing(0.2f, loop: true));
        engine.StepSeconds(0.2f); // the event at 0.1 s
        var late = animator.GameObject.AddComponent<EventListener>();
        // This stops at 0.36 s, before the third event at 0.5 s, so the first listener has two
        // calls and the late one has only the second.
        engine.StepSeconds(0.16f); // the one at 0.3 s
        Assert.Equal(2, animator.GetComponent<EventListener>()!.Count("HitEvent"));
        Assert.Equal(1, late.Count("HitEvent"));
    }

    [Fact]
    public void With_errors_caught_a_failing_event_or_state_behaviour_is_logged_and_the_animator_goes_on()
    {
        // The engine is built by hand because CatchErrors must be on; with it, a failure is
        // counted and logged instead of coming out of the step call.
        var engine = new Engine(new EngineOptions { Seed = 1, Log = Log.Silent(), CatchErrors = true });
        var lines = engine.Log.Capture();
        var c = new AnimatorController("faulty").AddTrigger("go");
        var layer = c.AddLayer("Base");
        var a = layer.AddState("A", 0.1f, loop: true).AddEvent(0.5f, "Explode").AddBehaviour<ThrowingOnEnter>();
        a.AddTransition(layer.AddState("B", 1, loop: true)).If("go");
        var go = engine.CreateObject("faulty");
        // The receiver has to be there before the first step, when the animator checks that its
        // events have one.
        go.AddComponent<Exploder>();
        var animator = go.AddComponent<Animator>(x => x.Controller = c);

        engine.StepSeconds(0.2f);
        animator.SetTrigger("go");
        engine.StepFrames(1);

        Assert.Equal("B", animator.State());
        // One error comes from entering A, and two from its event at 0.05 s and 0.15 s. B has no
        // event or behaviour, so it adds none.
        Assert.Equal(3, engine.ErrorCount);
        Assert.Contains(lines, l => l.Contains("ThrowingOnEnter.OnStateEnter"));
        Assert.Contains(lines, l => l.Contains("Exploder.Explode"));
    }

    [Fact]
    public void An_event_without_receiver_is_an_error_when_the_animator_starts_and_one_whose_receiver_went_is_logged_once()
    {
        var c = new AnimatorController("orphan");
        c.AddLayer("Base").AddState("Loop", 0.1f, loop: true).AddEvent(0, "Nobody");
        var engine = TestWorld.Create();
        engine.SpawnAnimator(c);
        // Spawning alone does not throw; the check for receivers runs in the first frame.
        var error = Assert.Throws<InvalidOperationException>(() => engine.StepFrames(1));
        Assert.Equal("animation event Nobody of state Loop in orphan has no receiver on actor: no behaviour there has a method Nobody()", error.Message);

        var caught = new Engine(new EngineOptions { Seed = 1, Log = Log.Silent(), CatchErrors = true });
        var errors = caught.Log.Capture();
        caught.SpawnAnimator(c);
        caught.StepFrames(1);
        Assert.Equal(1, caught.ErrorCount);
        Assert.Single(errors, l => l.Contains("has no receiver on actor", StringComparison.Ordinal));

        var swing = new AnimatorController("swing");
        swing.AddLayer("Base").AddState("Loop", 0.1f, loop: true).AddEvent(0, "HitEvent");
        var later = TestWorld.Create();
        var lines = later.Log.Capture();
        var animator = later.SpawnAnimator(swing);
        // This frame lets the start check pass while the listener is still there. Destroying it
        // earlier would test the missing receiver at start instead.
        later.StepFrames(1);
        later.Destroy(animator.GetComponent<EventListener>());
        later.StepSeconds(1);
        // The event comes round about ten times in that second, yet only one line may be logged,
        // and the step must not throw.
        Assert.Single(lines, l => l.Contains("animation event HitEvent on actor has no receiver"));
    }

    [Fact]
    public void Events_of_a_layer_with_weight_zero_stay_silent()
    {
        var c = new AnimatorController("layers");
        c.AddLayer("Base").AddState("Idle", 1, loop: true);
        c.AddLayer("Attack", weight: 0).AddState("Swing", 0.2f, loop: true).AddEvent(0.5f, "HitEvent");
        var engine = TestWorld.Create();
        var animator = engine.SpawnAnimator(c);
        var listener = animator.GetComponent<EventListener>()!;

        engine.StepSeconds(1);
        Assert.Empty(listener.Heard);
        Assert.Equal(1, animator.GetLayerIndex("Attack"));

        animator.SetLayerWeight(1, 1);
        engine.StepSeconds(1);
        // One second at full weight is five passes of the 0.2 s loop. Events from the silent
        // second are not made up for.
        Assert.Equal(5, listener.Count("HitEvent"));
        // Weights are limited to 1, so 3 is read back as 1.
        animator.SetLayerWeight(1, 3);
        Assert.Equal(1, animator.GetLayerWeight(1));
    }

    /// <summary>
    /// Both animators share one controller, but only boss-a gets the trigger. The journals show
    /// that triggers, states and behaviour calls stay with their own animator.
    /// </summary>
    [Fact]
    public void State_behaviours_hear_enter_and_exit_with_their_own_animator()
    {
        var c = new AnimatorController("boss").AddTrigger("attack").AddTrigger("rage");
        var layer = c.AddLayer("Base");
        var walk = layer.AddState("Walk", 1, loop: true).AddBehaviour<JournalBehaviour>();
        var attack = layer.AddState("Attack", 0.5f).AddBehaviour<JournalBehaviour>().AddBehaviour<RageAfterAttack>();
        var rage = layer.AddState("Rage", 0.4f).AddBehaviour<JournalBehaviour>();
        walk.AddTransition(attack).If("attack");
        attack.AddTransition(walk).AfterExitTime(1);
        walk.AddTransition(rage).If("rage");
        rage.AddTransition(walk).AfterExitTime(1);
        var engine = TestWorld.Create();
        var boss = engine.SpawnAnimator(c, "boss-a");
        var other = engine.SpawnAnimator(c, "boss-b");

        engine.StepFrames(1);
        boss.SetTrigger("attack");
        // Attack ends after 0.5 s and returns to Walk, which then takes the rage trigger set on
        // the way out. The further 0.06 s leaves frames for both changes. Rage lasts 0.4 s, so the
        // next 0.44 s ends back in Walk.
        engine.StepSeconds(0.56f);
        Assert.Equal("Rage", boss.State());
        engine.StepSeconds(0.44f);
        Assert.Equal("Walk", boss.State());

        Assert.Equal(
        [
            "enter Walk on boss-a layer 0",
            "exit Walk on boss-a layer 0", "enter Attack on boss-a layer 0",
            "exit Attack on boss-a layer 0", "enter Walk on boss-a layer 0",
            "exit Walk on boss-a layer 0", "enter Rage on boss-a layer 0",
            "exit Rage on boss-a layer 0", "enter Walk on boss-a layer 0",
        ], boss.Journal());
        Assert.Equal(["enter Walk on boss-b layer 0"], other.Journal());
        Assert.Equal("Walk", other.State());
    }

    [Fact]
    public void Play_switches_at_once_and_tells_both_states()
    {
        var c = new AnimatorController("play");
        var layer = c.AddLayer("Base");
        layer.AddState("Idle", 1, loop: true).AddBehaviour<JournalBehaviour>();
        layer.AddState("Dance", 1, loop: true).AddBehaviour<JournalBehaviour>();
        var engine = TestWorld.Create();
        var animator = engine.SpawnAnimator(c, "player-x");
        // Idle must be entered first, or there would be no exit for Play to report.
        engine.StepFrames(1);
        // No step follows, so the state, its time and both journal entries must come from the Play
        // call itself.
        animator.Play("Dance", normalizedTime: 0.25f);
        Assert.Equal("Dance", animator.State());
        Assert.Equal(0.25f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime);
        Assert.Equal(["enter Idle on player-x layer 0", "exit Idle on player-x layer 0", "enter Dance on player-x layer 0"], animator.Journal());
    }

    [Fact]
    public void An_unscaled_animator_runs_while_the_time_scale_is_zero_and_a_normal_one_stands_still()
    {
        var c = new AnimatorController("pause").AddTrigger("pause");
        var layer = c.AddLayer("Base");
        var hidden = layer.AddState("Hidden", 1, loop: true);
        var shown = layer.AddState("Show", 0.5f);
        hidden.AddTransition(shown).If("pause");
        var engine = TestWorld.Create();
        var menu = engine.SpawnAnimator(c, "menu");
        menu.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        var actor = engine.SpawnAnimator(Swing(0.2f, loop: true));

        // Both animators start at normal scale; one frame is too short to reach the actor's event
        // at 0.1 s, so its listener must stay empty to the end.
        engine.StepFrames(1);
        engine.Time.TimeScale = 0;
        var before = actor.GetCurrentAnimatorStateInfo(0).NormalizedTime;
        menu.SetTrigger("pause");
        engine.StepSeconds(0.5f);

        Assert.Equal("Show", menu.State());
        // Half a second of a 0.5 s state is about 1. The range accepts 0.45 s to 0.525 s of play,
        // which leaves room for the frame that makes the transition.
        Assert.InRange(menu.GetCurrentAnimatorStateInfo(0).NormalizedTime, 0.9f, 1.05f);
        Assert.Equal(before, actor.GetCurrentAnimatorStateInfo(0).NormalizedTime);
        Assert.Empty(actor.GetComponent<EventListener>()!.Heard);
    }

    /// <summary>
    /// Normalized time is 0.5 s × speed ÷ 1 s. At speed 2 the loop reads 1.0, not 0, because the
    /// value keeps counting whole passes.
    /// </summary>
    [Theory]
    [InlineData(2f, 1.0f)]
    [InlineData(0.5f, 0.25f)]
    [InlineData(0f, 0f)]
    public void Playback_speed_scales_how_fast_states_play(float speed, float expectedTime)
    {
        var engine = TestWorld.Create();
        var animator = engine.SpawnAnimator(Swing(1, loop: true));
        animator.Speed = speed;
        engine.StepSeconds(0.5f);
        Assert.Equal(expectedTime, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 3);
    }

    [Fact]
    public void A_disabled_animator_stands_still_and_goes_on_when_enabled_again()
    {
        var engine = TestWorld.Create();
        var animator = engine.SpawnAnimator(Swing(1, loop: true));
        engine.StepSeconds(0.2f);
        animator.Enabled = false;
        engine.StepSeconds(0.5f);
        Assert.Equal(0.2f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 3);
        animator.Enabled = true;
        engine.StepSeconds(0.2f);
        // Only the two enabled stretches count, 0.2 s + 0.2 s; the 0.5 s spent disabled is not
        // caught up.
        Assert.Equal(0.4f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 3);
    }

}

/// <summary>Like the boss's attack: leaving the attack asks for a rage.</summary>
internal sealed class RageAfterAttack : AnimatorStateBehaviour
{
    /// <summary>
    /// Runs while Attack is being left for Walk. Attack has no transition on rage, so the trigger
    /// stays set until Walk uses it.
    /// </summary>
    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => animator.SetTrigger("rage");
}

/// <summary>
/// The log is searched for this class's name together with OnStateEnter, so renaming it breaks the
/// test on caught errors.
/// </summary>
internal sealed class ThrowingOnEnter : AnimatorStateBehaviour
{
    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => throw new InvalidOperationException("broken state");
}

internal sealed class Exploder : Behaviour
{
    /// <summary>
    /// Called by name from the event "Explode"; the name has to match the string given to AddEvent.
    /// </summary>
    public void Explode() => throw new InvalidOperationException("broken event on " + GameObject.Name);
}
