using Velkaro.Game.Players;
using Velkaro.Platform.Animation;
using Parameter = Velkaro.Game.Players.CharacterParameters;

namespace Velkaro.Game.Content.Characters;

/// <summary>
/// The animator controllers of the gunner characters. States carry the lengths the rigs pose over;
/// what the player sees is drawn by the rigs from these states and parameters.
/// </summary>
public static class CharacterAnimators
{
    public const string Idle = "Idle";
    public const string TurnLeft = "TurnLeft";
    public const string TurnRight = "TurnRight";
    public const string Run = "Run";
    public const string Die = "Die";
    public const string Revive = "Revive";
    public const string Fire = "Fire";
    public const string Steady = "Steady";
    public const string Slumped = "Slumped";
    public const string Slash = "Slash";
    public const string SlashB = "SlashB";
    public const string Heal = "Heal";
    public const string CantHeal = "CantHeal";
    public const string Aim = "Aim";
    public const string Reload = "Reload";
    public const string Trot = "Trot";
    public const string Howl = "Howl";
    public const string Bark = "Bark";
    public const string Yell = "Yell";
    public const string Roll = "Roll";
    public const string Push = "Push";

    /// <summary>Where in a swing the blade goes live and where it goes off again.</summary>
    public const float BladeOn = 0.3f, BladeOff = 0.7f;

    /// <summary>The plain gunner: turn steps, aim and fire bools, death and revival.</summary>
    public static AnimatorController Gunner() => Base("Gunner", c => c.AddBool(Parameter.Aim).AddBool(Parameter.IsFire));

    /// <summary>The shotgunner: a run bool on the base layer and a firing layer (1) the code weighs in.</summary>
    public static AnimatorController Shotgunner()
    {
        var c = Base("Shotgunner", c => c.AddBool(Parameter.Run).AddTrigger(Parameter.Fire), addRun: true);
        OneShotLayer(c, "Shooting", 0, Fire, 0.35f, Parameter.Fire);
        return c;
    }

    /// <summary>
    /// The ninja: run-or-turn on the base layer, and an attack layer (1) with two swings, chosen by the
    /// integer "randomAttack" when "fire" comes. Each swing's events switch the blade on and off; a press
    /// during a swing waits for it to end.
    /// </summary>
    public static AnimatorController Ninja()
    {
        var c = Base("Ninja", c => c.AddBool(Parameter.Run).AddTrigger(Parameter.Fire).AddInteger(Parameter.RandomAttack), addRun: true);
        var attack = c.AddLayer("Attack");
        var ready = attack.AddState(Steady, 1f, loop: true);
        var slash = Swing(attack, Slash, 0.42f, nameof(QF_Ninja.HitEvent), nameof(QF_Ninja.EndHitEvent), ready);
        var slashB = Swing(attack, SlashB, 0.48f, nameof(QF_Ninja.HitEventB), nameof(QF_Ninja.EndHitEvent), ready);
        ready.AddTransition(slash).If(Parameter.Fire).When(Parameter.RandomAttack, AnimatorConditionMode.Equal, 0);
        ready.AddTransition(slashB).If(Parameter.Fire).When(Parameter.RandomAttack, AnimatorConditionMode.Equal, 1);
        return c;
    }

    /// <summary>
    /// The nurse: always running when steered, and an action layer (1) with her swing, the heal whose
    /// event revives, and the head shake of a heal with nobody in reach.
    /// </summary>
    public static AnimatorController Nurse()
    {
        var c = Base("Nurse", c => c.AddBool(Parameter.Run).AddTrigger(Parameter.Fire).AddTrigger(Parameter.Heal).AddTrigger(Parameter.CantHeal), addRun: true);
        var action = c.AddLayer("Action");
        var ready = action.AddState(Steady, 1f, loop: true);
        var swing = Swing(action, Slash, 0.45f, nameof(QF_Nurse.HitEvent), nameof(QF_Nurse.EndHitEvent), ready);
        var heal = action.AddState(Heal, 1.1f).AddEvent(0.6f, nameof(QF_Nurse.HealEvent)).AddBehaviour<HealGlowState>();
        var cantHeal = action.AddState(CantHeal, 0.6f);
        ready.AddTransition(swing).If(Parameter.Fire);
        ready.AddTransition(heal).If(Parameter.Heal);
        ready.AddTransition(cantHeal).If(Parameter.CantHeal);
        heal.AddTransition(ready).AfterExitTime(1);
        cantHeal.AddTransition(ready).AfterExitTime(1);
        return c;
    }

    /// <summary>
    /// The flame-thrower: run-or-turn on the base layer, and a firing layer (1) the code weighs in, with
    /// the nozzle raised while "fire" holds and a reload whose event drops the empty canister.
    /// </summary>
    public static AnimatorController Flamethrower()
    {
        var c = Base("Flamethrower", c => c.AddBool(Parameter.Run).AddBool(Parameter.Fire).AddTrigger(Parameter.Reload), addRun: true);
        var firing = c.AddLayer("Firing", weight: 0);
        var steady = firing.AddState(Steady, 1f, loop: true);
        var aim = firing.AddState(Aim, 1f, loop: true);
        var reload = firing.AddState(Reload, 2f).AddEvent(0.35f, nameof(QF_Flamethrower.ThrowCanister));
        steady.AddTransition(aim).If(Parameter.Fire).WithDuration(0.08f);
        aim.AddTransition(steady).IfNot(Parameter.Fire).WithDuration(0.12f);
        firing.AddAnyStateTransition(reload).If(Parameter.Reload);
        reload.AddTransition(steady).AfterExitTime(1);
        return c;
    }

    /// <summary>A layer that stands steady until its trigger plays one state once; returns that state.</summary>
    private static AnimatorState OneShotLayer(AnimatorController c, string layerName, float weight, string state, float length, string trigger)
    {
        var layer = c.AddLayer(layerName, weight);
        var steady = layer.AddState(Steady, 1f, loop: true);
        var shot = layer.AddState(state, length);
        layer.AddAnyStateTransition(shot).If(trigger);
        shot.AddTransition(steady).AfterExitTime(1);
        return shot;
    }

    /// <summary>A swing that switches the blade on at <see cref="BladeOn"/> and off at <see cref="BladeOff"/>.</summary>
    private static AnimatorState Swing(AnimatorLayer layer, string name, float length, string hitEvent, string endEvent, AnimatorState back)
    {
        var swing = layer.AddState(name, length).AddEvent(BladeOn, hitEvent).AddEvent(BladeOff, endEvent);
        swing.AddTransition(back).AfterExitTime(1);
        return swing;
    }

    /// <summary>
    /// The AA gunner, on the figure: turning bools on the base layer, a recoil layer, and the death
    /// layer (2) that the code weighs in when the gunner dies and fades out after a revival.
    /// </summary>
    public static AnimatorController AAGunner()
    {
        var c = new AnimatorController("AAGunner")
            .AddBool(Parameter.Rotating).AddBool(Parameter.Left).AddBool(Parameter.Right).AddTrigger(Parameter.Die).AddTrigger(Parameter.Revive);
        var seat = c.AddLayer("Base");
        var idle = seat.AddState(Idle, 2f, loop: true);
        var left = seat.AddState(TurnLeft, 0.6f, loop: true);
        var right = seat.AddState(TurnRight, 0.6f, loop: true);
        idle.AddTransition(left).If(Parameter.Rotating).If(Parameter.Left).WithDuration(0.1f);
        idle.AddTransition(right).If(Parameter.Rotating).If(Parameter.Right).WithDuration(0.1f);
        left.AddTransition(idle).IfNot(Parameter.Left).WithDuration(0.15f);
        right.AddTransition(idle).IfNot(Parameter.Right).WithDuration(0.15f);
        c.AddLayer("Recoil").AddState(Steady, 1f, loop: true);
        var death = c.AddLayer("Death", weight: 0);
        var alive = death.AddState(Steady, 1f, loop: true);
        var slumped = death.AddState(Slumped, 1f, loop: true);
        death.AddAnyStateTransition(slumped).If(Parameter.Die);
        slumped.AddTransition(alive).If(Parameter.Revive);
        return c;
    }

    /// <summary>
    /// The dog: trot and the standing howl on the base layer with the "direction" it leans into a turn,
    /// and the bark while trotting on the layer "Hawl" (weight 0) that the code raises for it.
    /// </summary>
    public static AnimatorController Dog()
    {
        var c = new AnimatorController("Dog")
            .AddTrigger(Parameter.Die).AddTrigger(Parameter.Revive).AddTrigger(Parameter.Left).AddTrigger(Parameter.Right)
            .AddBool(Parameter.Trot).AddFloat(Parameter.Direction).AddTrigger(Parameter.Howl).AddTrigger(Parameter.HowlMoving);
        var layer = c.AddLayer("Base");
        var idle = layer.AddState(Idle, 1.6f, loop: true);
        var trot = layer.AddState(Trot, 0.42f, loop: true);
        var howl = layer.AddState(Howl, 1.4f);
        var die = layer.AddState(Die, 0.7f);
        var revive = layer.AddState(Revive, 0.8f);
        idle.AddTransition(trot).If(Parameter.Trot).WithDuration(0.1f);
        trot.AddTransition(idle).IfNot(Parameter.Trot).WithDuration(0.15f);
        idle.AddTransition(howl).If(Parameter.Howl);
        trot.AddTransition(howl).If(Parameter.Howl);
        howl.AddTransition(idle).AfterExitTime(1);
        layer.AddAnyStateTransition(die).If(Parameter.Die);
        die.AddTransition(revive).If(Parameter.Revive);
        revive.AddTransition(idle).AfterExitTime(1);
        OneShotLayer(c, QF_DogPlayer.HowlLayer, 0, Bark, 0.45f, Parameter.HowlMoving);
        return c;
    }

    /// <summary>The child: always running when steered, and a voice layer (1) with the yell.</summary>
    public static AnimatorController Child()
    {
        var c = Base("Child", c => c.AddBool(Parameter.Run).AddTrigger(Parameter.Yell), addRun: true);
        OneShotLayer(c, "Voice", 1, Yell, 0.9f, Parameter.Yell);
        return c;
    }

    /// <summary>
    /// The wheelchair gunner: turn steps and the rolling on the base layer, the push on the rims on the
    /// arms layer (1), and the death layer (2) that the code raises when the gunner dies and fades out
    /// after a revival. There is no fall on the base layer: the rider slumps in the chair.
    /// </summary>
    public static AnimatorController WheelChair()
    {
        var c = new AnimatorController("WheelChair")
            .AddTrigger(Parameter.Die).AddTrigger(Parameter.Revive).AddTrigger(Parameter.Left).AddTrigger(Parameter.Right)
            .AddBool(Parameter.IsFire).AddBool(Parameter.IsMovingForward).AddTrigger(Parameter.SpeedUp);
        var layer = c.AddLayer("Base");
        var idle = layer.AddState(Idle, 1.2f, loop: true);
        var turnLeft = layer.AddState(TurnLeft, 0.3f);
        var turnRight = layer.AddState(TurnRight, 0.3f);
        var roll = layer.AddState(Roll, 1f, loop: true);
        idle.AddTransition(turnLeft).If(Parameter.Left);
        idle.AddTransition(turnRight).If(Parameter.Right);
        turnLeft.AddTransition(idle).AfterExitTime(1);
        turnRight.AddTransition(idle).AfterExitTime(1);
        idle.AddTransition(roll).If(Parameter.IsMovingForward).WithDuration(0.1f);
        roll.AddTransition(idle).IfNot(Parameter.IsMovingForward).WithDuration(0.2f);
        OneShotLayer(c, "Arms", 1, Push, 0.35f, Parameter.SpeedUp).AddBehaviour<WheelPushState>();
        var death = c.AddLayer("Death", weight: 0);
        var alive = death.AddState(Steady, 1f, loop: true);
        var slumped = death.AddState(Slumped, 1f, loop: true);
        death.AddAnyStateTransition(slumped).If(Parameter.Die);
        slumped.AddTransition(alive).If(Parameter.Revive);
        return c;
    }

    /// <summary>The walking characters' base layer: idle, turn steps, optional run, death and revival.</summary>
    private static AnimatorController Base(string name, Action<AnimatorController> parameters, bool addRun = false)
    {
        var c = new AnimatorController(name)
            .AddTrigger(Parameter.Die).AddTrigger(Parameter.Revive).AddTrigger(Parameter.Left).AddTrigger(Parameter.Right);
        parameters(c);
        var layer = c.AddLayer("Base");
        var idle = layer.AddState(Idle, 1.2f, loop: true);
        var turnLeft = layer.AddState(TurnLeft, 0.3f);
        var turnRight = layer.AddState(TurnRight, 0.3f);
        var die = layer.AddState(Die, 0.7f);
        var revive = layer.AddState(Revive, 0.8f);
        layer.AddAnyStateTransition(die).If(Parameter.Die);
        die.AddTransition(revive).If(Parameter.Revive);
        revive.AddTransition(idle).AfterExitTime(1);
        idle.AddTransition(turnLeft).If(Parameter.Left);
        idle.AddTransition(turnRight).If(Parameter.Right);
        turnLeft.AddTransition(idle).AfterExitTime(1);
        turnRight.AddTransition(idle).AfterExitTime(1);
        if (addRun)
        {
            var run = layer.AddState(Run, 0.5f, loop: true);
            idle.AddTransition(run).If(Parameter.Run).WithDuration(0.1f);
            run.AddTransition(idle).IfNot(Parameter.Run).WithDuration(0.1f);
        }
        return c;
    }
}
