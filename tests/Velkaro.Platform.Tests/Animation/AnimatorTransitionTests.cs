/*
 * Checks how an animator chooses, fires and blends transitions, with trigger, bool, float and
 * integer conditions, exit times, several layers and bad parameter names. Each test builds a
 * controller as a graph of layers, states and transitions, spawns an animator with it on a fresh
 * engine, sets parameters, steps the engine and reads back the name of the current state. The
 * graph has to be finished before the animator runs, because a controller in use is frozen and
 * refuses new parameters. Setting a parameter does not itself move the graph, so the asserts on
 * states follow a step.
 */
using Velkaro.Platform.Animation;

namespace Velkaro.Platform.Tests.Animation;

public class AnimatorTransitionTests
{
    /// <summary>
    /// Idle is added first and is where the animator starts. Idle and Walk swap on the walking
    /// bool, while Die hangs on an any-state transition and has no way out, so a test can stay in
    /// it as long as it likes.
    /// </summary>
    private static AnimatorController ZombieLike(out AnimatorState idle, out AnimatorState walk, out AnimatorState die)
    {
        var c = new AnimatorController("zombie").AddBool("walking").AddTrigger("die").AddTrigger("hit");
        var layer = c.AddLayer("Base");
        idle = layer.AddState("Idle", 1f, loop: true);
        walk = layer.AddState("Walk", 1f, loop: true);
        die = layer.AddState("Die", 2f);
        idle.AddTransition(walk).If("walking");
        walk.AddTransition(idle).IfNot("walking");
        layer.AddAnyStateTransition(die).If("die");
        return c;
    }

    [Fact]
    public void A_trigger_is_consumed_by_the_one_transition_it_fires()
    {
        var c = new AnimatorController("chain").AddTrigger("go");
        var layer = c.AddLayer("Base");
        var a = layer.AddState("A", 1, loop: true);
        var b = layer.AddState("B", 1, loop: true);
        var third = layer.AddState("C", 1, loop: true);
        // Both hops wait for the same trigger. If the first did not clear it, the chain would run
        // on to C within the five frames stepped below.
        a.AddTransition(b).If("go");
        b.AddTransition(third).If("go");
        var engine = TestWorld.Create();
        var animator = engine.SpawnAnimator(c);

        animator.SetTrigger("go");
        engine.StepFrames(5);

        Assert.Equal("B", animator.State());
        Assert.False(animator.GetTrigger("go"));

        animator.SetTrigger("go");
        engine.StepFrames(1);
        Assert.Equal("C", animator.State());
    }

    [Fact]
    public void Every_layer_that_listens_to_a_trigger_hears_it_in_the_frame_it_is_taken()
    {
        var c = new AnimatorController("layers").AddTrigger("die");
        for (var l = 0; l < 3; l++)
        {
            var layer = c.AddLayer("Layer" + l);
            var alive = layer.AddState("Alive", 1, loop: true);
            // The one trigger guards a transition in each of the three layers. It may be cleared
            // once all of them have seen it in that frame; clearing it at the first taker would
            // leave the later layers in Alive.
            alive.AddTransition(layer.AddState("Dead", 1)).If("die");
        }
        var engine = TestWorld.Create();
        var animator = engine.SpawnAnimator(c);
        engine.StepFrames(1);
        animator.SetTrigger("die");
        engine.StepFrames(1);
        Assert.All(Enumerable.Range(0, 3), l => Assert.Equal("Dead", animator.State(l)));
        Assert.False(animator.GetTrigger("die"));
    }

    [Fact]
    public void A_trigger_no_transition_uses_waits_until_one_can()
    {
        var engine = TestWorld.Create();
        var c = new AnimatorController("wait").AddTrigger("attack").AddBool("walking");
        var layer = c.AddLayer("Base");
        var idle = layer.AddState("Idle", 1, loop: true);
        var walk = layer.AddState("Walk", 1, loop: true);
        var attack = layer.AddState("Attack", 0.5f);
        idle.AddTransition(walk).If("walking");
        walk.AddTransition(attack).If("attack");
        attack.AddTransition(walk).AfterExitTime(1);
        var animator = engine.SpawnAnimator(c);

        // Idle has no transition that tests attack, so the trigger must stay set through all ten
        // frames instead of lapsing at the end of the first.
        animator.SetTrigger("attack");
        engine.StepFrames(10);
        Assert.Equal("Idle", animator.State());
        Assert.True(animator.GetTrigger("attack"));

        // Two frames leave room for both hops: Idle to Walk on the bool, then Walk to Attack on
        // the trigger that was still waiting. The way back to Walk opens after one full 0.5 s
        // pass, so Attack is still current at the assert.
        animator.SetBool("walking", true);
        engine.StepFrames(2);
        Assert.Equal("Attack", animator.State());
        Assert.False(animator.GetTrigger("attack"));
    }

    [Fact]
    public void Any_state_transitions_win_and_do_not_restart_their_own_state_unless_allowed()
    {
        var engine = TestWorld.Create();
        var animator = engine.SpawnAnimator(ZombieLike(out _, out _, out _));
        animator.SetBool("walking", true);
        engine.StepFrames(3);
        Assert.Equal("Walk", animator.State());

        animator.SetTrigger("die");
        engine.StepFrames(1);
        Assert.Equal("Die", animator.State());
        engine.StepFrames(10);
        var t = animator.GetCurrentAnimatorStateInfo(0).NormalizedTime;

        // Die is already the current state, so its any-state transition may not enter it again. A
        // normalized time above t shows that the clip ran on, since a restart would have dropped
        // it back to near zero.
        animator.SetTrigger("die");
        engine.StepFrames(1);
        Assert.Equal("Die", animator.State());
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).NormalizedTime > t, "the death clip went on instead of starting again");
        Assert.True(animator.GetTrigger("die"), "a transition that cannot go leaves its trigger set");
    }

    /// <summary>
    /// The exit time counts passes of the source clip, not seconds, while before and after are
    /// seconds since the spawn. In the second row half a pass of a 0.5 s clip is 0.25 s, so the
    /// state is read at 0.22 s and again at 0.26 s.
    /// </summary>
    [Theory]
    [InlineData(0.5f, false, 1.0f, 0.48f, 0.52f)] // one pass of a 0.5 s clip
    [InlineData(0.5f, false, 0.5f, 0.22f, 0.26f)]
    [InlineData(1.0f, true, 2.0f, 1.98f, 2.02f)] // two passes of a loop
    [InlineData(1.0f, true, 0.75f, 0.72f, 0.78f)]
    public void An_exit_time_transition_goes_when_the_source_has_played_that_far(float length, bool loop, float exitTime, float before, float after)
    {
        var c = new AnimatorController("exit");
        var layer = c.AddLayer("Base");
        var attack = layer.AddState("Attack", length, loop);
        var walk = layer.AddState("Walk", 1, loop: true);
        attack.AddTransition(walk).AfterExitTime(exitTime);
        var engine = TestWorld.Create();
        var animator = engine.SpawnAnimator(c);

        engine.StepSeconds(before, 0.01f);
        Assert.Equal("Attack", animator.State());
        // StepSeconds goes on from the present time, so the difference brings the total to after.
        // Steps of 0.01 s are fine enough to land inside windows of 0.04 to 0.06 s.
        engine.StepSeconds(after - before, 0.01f);
        Assert.Equal("Walk", animator.State());
    }

    [Theory]
    [InlineData(0.2f, 0.5f)] // set early in the pass: goes when the pass reaches the exit time
    [InlineData(0.7f, 0.7f)] // set after the exit time in this pass: goes at once
    public void A_loop_with_an_exit_time_below_one_checks_it_in_every_pass(float setAt, float expectedAt)
    {
        var c = new AnimatorController("loop").AddBool("stop");
        var layer = c.AddLayer("Base");
        var run = layer.AddState("Run", 1, loop: true);
        var rest = layer.AddState("Rest", 1, loop: true);
        // The exit time and the bool are joined, and both must hold. Run therefore keeps looping
        // past 0.5 while stop is false.
        run.AddTransition(rest).AfterExitTime(0.5f).If("stop");
        var engine = TestWorld.Create();
        var animator = engine.SpawnAnimator(c);

        // Three whole passes come first, so the exit time has already gone by three times. A check
        // against the total time, 3.2 passes in the first row, would go at once instead of waiting
        // for 3.5.
        engine.StepSeconds(3 + setAt, 0.01f);
        Assert.Equal("Run", animator.State());
        animator.SetBool("stop", true);
        // With setAt 0.2 the wait is 0.3: the clock goes to 3.47 s, still in Run, then to 3.52 s,
        // in Rest. With setAt 0.7 the wait is 0, the block is skipped and the change must come
        // within 0.02 s.
        var wait = expectedAt - setAt;
        if (wait > 0.03f)
        {
            engine.StepSeconds(wait - 0.03f, 0.01f);
            Assert.Equal("Run", animator.State());
            wait = 0.03f;
        }
        engine.StepSeconds(wait + 0.02f, 0.01f);
        Assert.Equal("Rest", animator.State());
    }

    /// <summary>
    /// Greater is strict: a value of 0.5 against a threshold of 0.5 stays in Straight. The Less
    /// rows use a negative threshold, where 0 is above -0.5 and so does not go.
    /// </summary>
    [Theory]
    [InlineData(AnimatorConditionMode.Greater, 0.5f, 0.6f, true)]
    [InlineData(AnimatorConditionMode.Greater, 0.5f, 0.5f, false)]
    [InlineData(AnimatorConditionMode.Less, -0.5f, -0.6f, true)]
    [InlineData(AnimatorConditionMode.Less, -0.5f, 0f, false)]
    public void Float_conditions_compare_with_their_threshold(AnimatorConditionMode mode, float threshold, float value, bool goes)
    {
        var c = new AnimatorController("dog").AddFloat("direction");
        var layer = c.AddLayer("Base");
        var straight = layer.AddState("Straight", 1, loop: true);
        var turn = layer.AddState("Turn", 1, loop: true);
        straight.AddTransition(turn).When("direction", mode, threshold);
        var engine = TestWorld.Create();
        var animator = engine.SpawnAnimator(c);
        animator.SetFloat("direction", value);
        engine.StepFrames(2);
        Assert.Equal(goes ? "Turn" : "Straight", animator.State());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(6)]
    public void Integer_conditions_choose_among_death_animations(int randomDeath)
    {
        var c = new AnimatorController("deaths").AddTrigger("die").AddInteger("randomDeath");
        var layer = c.AddLayer("Base");
        layer.AddState("Walk", 1, loop: true);
        // Seven any-state transitions share the die trigger and differ in the number they ask for,
        // so just one of them can go. The integer has to be set before the step that sees the
        // trigger, or the choice would fall on its old value.
        for (var i = 0; i <= 6; i++)
            layer.AddAnyStateTransition(layer.AddState("Death" + i, 2)).If("die").When("randomDeath", AnimatorConditionMode.Equal, i);
        var engine = TestWorld.Create();
        var animator = engine.SpawnAnimator(c);
        engine.StepFrames(1);
        animator.SetInteger("randomDeath", randomDeath);
        animator.SetTrigger("die");
        engine.StepFrames(1);
        Assert.Equal("Death" + randomDeath, animator.State());
    }

    [Fact]
    public void A_transition_with_a_duration_blends_into_its_destination()
    {
        var c = new AnimatorController("blend").AddTrigger("fire");
        var layer = c.AddLayer("Base");
        var idle = layer.AddState("Idle", 1, loop: true).AddBehaviour<JournalBehaviour>();
        var fire = layer.AddState("Fire", 1).AddBehaviour<JournalBehaviour>();
        idle.AddTransition(fire).If("fire").WithDuration(0.2f);
        var engine = TestWorld.Create();
        var animator = engine.SpawnAnimator(c, "blender");
        engine.StepFrames(1);
        // Drops what was written up to now, so that the last assert can compare the whole journal
        // with the two lines of the blend.
        animator.Journal().Clear();

        animator.SetTrigger("fire");
        engine.StepFrames(1);
        // During a blend the source stays the current state and the destination is the next one.
        // The destination is entered when the blend begins and the source is left when it ends, so
        // the two overlap.
        Assert.True(animator.IsInTransition(0));
        Assert.Equal("Idle", animator.State());
        Assert.Equal("Fire", animator.GetNextAnimatorStateInfo(0).Name);
        Assert.Contains("enter Fire on blender layer 0", animator.Journal());
        Assert.DoesNotContain("exit Idle on blender layer 0", animator.Journal());

        // 0.1 s is half of the 0.2 s blend, and the wide range allows for the frame that started
        // it. Another 0.12 s takes it past its end.
        engine.StepSeconds(0.1f);
        Assert.InRange(animator.GetTransitionProgress(0), 0.4f, 0.7f);
        engine.StepSeconds(0.12f);
        Assert.False(animator.IsInTransition(0));
        Assert.Equal("Fire", animator.State());
        Assert.Equal(["enter Fire on blender layer 0", "exit Idle on blender layer 0"], animator.Journal());
    }

    [Fact]
    public void A_controller_that_tests_an_unknown_parameter_fails_when_first_run_and_then_stays_frozen()
    {
        var c = new AnimatorController("broken");
        var layer = c.AddLayer("Base");
        var a = layer.AddState("A", 1);
        a.AddTransition(layer.AddState("B", 1)).If("missing");
        var engine = TestWorld.Create();
        // Building the graph with an unknown name raised nothing. The names are checked when the
        // controller is first run, so spawning and setting both stand inside the lambda.
        Assert.Throws<InvalidOperationException>(() => engine.SpawnAnimator(c).SetTrigger("x"));

        var good = new AnimatorController("good").AddBool("run");
        good.AddLayer("Base").AddState("A", 1);
        engine.SpawnAnimator(good).SetBool("run", true);
        Assert.True(good.IsFrozen);
        Assert.Throws<InvalidOperationException>(() => good.AddTrigger("late"));
    }

    [Fact]
    public void Wrong_parameter_names_and_types_are_logged_once_and_ignored()
    {
        var engine = TestWorld.Create();
        var lines = engine.Log.Capture();
        var animator = engine.SpawnAnimator(ZombieLike(out _, out _, out _));
        // Each mistake is made three times but may be logged once. They are different mistakes:
        // jump does not exist, while die exists but is a trigger and cannot be set as a bool.
        for (var i = 0; i < 3; i++)
        {
            animator.SetTrigger("jump");
            animator.SetBool("die", true);
        }
        engine.StepFrames(2);
        Assert.Equal("Idle", animator.State());
        // Had SetBool set the trigger after all, the any-state transition would have taken the
        // animator to Die.
        Assert.False(animator.GetTrigger("die"));
        Assert.Single(lines, l => l.Contains("no parameter jump"));
        Assert.Single(lines, l => l.Contains("parameter die is a Trigger"));
    }

}
