/*
 * Sets up an engine with 100 animators sharing one controller, then lets a caller drive the
 * animation system alone. The constructor builds the objects, runs one full engine frame and then
 * many steps as warm-up, so a caller starts from a settled scene. Each step advances a shared
 * frame counter, from which the parameters are derived, so the load is the same on each run.
 */
using Velkaro.Platform.Animation;
using Velkaro.Platform.Core;
using Velkaro.Shared.Logging;

namespace Velkaro.Bench.Animation;

/// <summary>A hundred zombie-like animators walking, attacking and being hit, with events on their clips.</summary>
public sealed class AnimatorScene
{
    public const int Count = 100;

    private readonly Velkaro.Platform.Core.Engine engine = new(new EngineOptions { Seed = 1, Log = Log.Silent() });
    private readonly Animator[] animators = new Animator[Count];
    private readonly AnimationSystem system;
    private int frame;

    public AnimatorScene()
    {
        var controller = Controller();
        for (var i = 0; i < Count; i++)
        {
            var go = engine.CreateObject("zombie " + i);
            go.AddComponent<BiteReceiver>();
            animators[i] = go.AddComponent<Animator>(a => a.Controller = controller);
            animators[i].SetBool("walking", true);
        }
        system = engine.GetSystem<AnimationSystem>();
        // One whole engine frame comes before the steps, which afterwards call only the animation
        // system. The 10,000 steps exceed 97 * 61 = 5,917, the period after which the attack and
        // hit pattern repeats, so each animator meets every combination.
        engine.Frame(0.016f);
        // Long enough for every animator to have gone every way once, so event receivers are known.
        for (var i = 0; i < 10_000; i++) Step();
    }

    /// <summary>Steps the animators alone, as the frame loop does, with parameters changing as in play.</summary>
    public void Step()
    {
        frame++;
        for (var i = 0; i < Count; i++)
        {
            var a = animators[i];
            // Adding the index staggers the triggers: at frame 1 animator 96 attacks, at frame 2
            // animator 95. One or two animators get each trigger per frame, which spreads the load
            // evenly.
            if ((frame + i) % 97 == 0) a.SetTrigger("attack");
            if ((frame + i) % 61 == 0) a.SetTrigger("hit");
            a.SetFloat("speed", (frame + i) % 10 * 0.1f);
        }
        system.FrameUpdate();
    }

    private static AnimatorController Controller()
    {
        var c = new AnimatorController("bench zombie")
            .AddBool("idle").AddBool("walking").AddTrigger("attack").AddTrigger("hit").AddTrigger("die")
            .AddInteger("randomDeath").AddFloat("speed");
        var layer = c.AddLayer("Base");
        var idle = layer.AddState("Idle", 1.2f, loop: true);
        var walk = layer.AddState("Walk", 0.8f, loop: true).AddEvent(0.25f, "Step").AddEvent(0.75f, "Step");
        var attack = layer.AddState("Attack", 0.9f).AddEvent(0.5f, "KillPlayer");
        var hit = layer.AddState("Hit", 0.3f);
        idle.AddTransition(walk).If("walking");
        walk.AddTransition(idle).IfNot("walking");
        walk.AddTransition(attack).If("attack");
        attack.AddTransition(walk).AfterExitTime(1).WithDuration(0.1f);
        layer.AddAnyStateTransition(hit).If("hit");
        hit.AddTransition(walk).AfterExitTime(1);
        // Each death state answers to one randomDeath value, 0 to 6. Step never sets "die", so the
        // animators keep to the other states.
        for (var i = 0; i < 7; i++)
            layer.AddAnyStateTransition(layer.AddState("Death" + i, 2f)).If("die").When("randomDeath", AnimatorConditionMode.Equal, i);
        c.AddLayer("Upper", 0.5f).AddState("Arms", 0.6f, loop: true);
        return c;
    }

    /// <summary>
    /// The method names match the events on the Walk and Attack clips, so renaming one means
    /// renaming the other.
    /// </summary>
    private sealed class BiteReceiver : Behaviour
    {
        public int Steps, Bites;

        public void Step() => Steps++;

        public void KillPlayer() => Bites++;
    }
}
