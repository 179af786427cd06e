/*
 * Builds the animator controllers that drive the zombies. Common, Boomer and Boss all call Build,
 * which adds the shared parameters and states and then branches for the boss. Game code steers the
 * result through the ZombieParameters names, and the attack state calls back into the zombie's
 * script through an event named by method.
 */
using Velkaro.Game.Zombies;
using Velkaro.Platform.Animation;
using Parameter = Velkaro.Game.Zombies.ZombieParameters;

namespace Velkaro.Game.Content.Zombies;

/// <summary>
/// The zombies' state machine: idle, walking, attack (the bite lands half-way through), hit, seven
/// deaths chosen by "randomDeath", and for the boss a rage that always follows its attack.
/// </summary>
public static class ZombieAnimation
{
    /// <summary>
    /// The "randomDeath" value must lie from 0 to 6 for a common zombie or boomer; with another
    /// number no death transition matches.
    /// </summary>
    public const int DeathCount = 7;
    /// <summary>
    /// ZombieTemplates also derives eatingDuration from this, 1.2 + 0.8 = 2 s, so a change here
    /// moves both.
    /// </summary>
    public const float AttackLength = 1.2f;
    public const float BiteAt = 0.5f;

    public static AnimatorController Common() => Build("Zombie", boss: false, attackEvent: nameof(ZombieScript.KillPlayer));

    /// <summary>The exploding zombie's: its attack ends in its blast instead of a bite.</summary>
    public static AnimatorController Boomer() => Build("Boomer", boss: false, attackEvent: nameof(ZombieScript_Boomer.Explode));

    public static AnimatorController Boss() => Build("Boss", boss: true, attackEvent: nameof(ZombieScript.KillPlayer));

    private static AnimatorController Build(string name, bool boss, string attackEvent)
    {
        var c = new AnimatorController(name)
            .AddBool(Parameter.Idle, true)
            .AddBool(Parameter.Walking)
            .AddTrigger(Parameter.Attack)
            .AddTrigger(Parameter.Hit)
            .AddTrigger(Parameter.Die)
            .AddInteger(Parameter.RandomDeath);
        if (boss) c.AddTrigger(Parameter.Rage);

        var layer = c.AddLayer("Base");
        var idle = layer.AddState("Idle", 2f, loop: true);
        var walk = layer.AddState("Walk", boss ? 1.4f : 1.1f, loop: true);
        // The event fires at half of the 1.2 s state, 0.6 s in, and calls the method whose name
        // was passed.
        var attack = layer.AddState("Attack", AttackLength, loop: false).AddEvent(BiteAt, attackEvent);
        var hit = layer.AddState("Hit", 0.4f, loop: false);

        idle.AddTransition(walk).If(Parameter.Walking);
        walk.AddTransition(idle).IfNot(Parameter.Walking);
        layer.AddAnyStateTransition(attack).If(Parameter.Attack);
        layer.AddAnyStateTransition(hit).If(Parameter.Hit);
        // Hit leads to walk whatever the zombie was doing; if Walking is off, the walk state then
        // passes on to idle.
        hit.AddTransition(walk).AfterExitTime(1f);

        if (boss)
        {
            attack.AddBehaviour<Boss_Attack>();
            var rage = layer.AddState("Rage", 1.6f, loop: false).AddBehaviour<Boss_Rage>();
            layer.AddAnyStateTransition(rage).If(Parameter.Rage);
            rage.AddTransition(walk).AfterExitTime(1f);
            attack.AddTransition(walk).AfterExitTime(1f);
            // The boss has a single death, so its transition needs only Die and ignores
            // RandomDeath.
            layer.AddAnyStateTransition(layer.AddState("Death0", 2.5f, loop: false)).If(Parameter.Die);
        }
        else
        {
            // The two exits test opposite values of Walking, so exactly one applies when the
            // attack ends.
            attack.AddTransition(walk).AfterExitTime(1f).If(Parameter.Walking);
            attack.AddTransition(idle).AfterExitTime(1f).IfNot(Parameter.Walking);
            for (var i = 0; i < DeathCount; i++)
            {
                // Later deaths run longer, from 1.2 s for Death0 to 1.2 + 0.15 * 6 = 2.1 s for
                // Death6.
                var death = layer.AddState("Death" + i, 1.2f + 0.15f * i, loop: false);
                layer.AddAnyStateTransition(death).If(Parameter.Die).When(Parameter.RandomDeath, AnimatorConditionMode.Equal, i);
            }
        }
        return c;
    }
}
