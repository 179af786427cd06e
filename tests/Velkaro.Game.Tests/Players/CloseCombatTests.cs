/*
 * Plays the ninja, the nurse and the anti-aircraft gun in a WorldHarness and checks what blade,
 * shield and heal do as simulated time passes. Tests that depend on positions join their
 * characters first and call Stand afterwards, because a join lines the characters up again;
 * dummies and bullets follow after that. Input enters through ButtonInput, a phone message or a
 * direct call, then the engine is stepped and health, score, log lines, sounds or phone views are
 * read back. Nothing moves between steps, so an assertion placed directly after a call checks its
 * immediate effect.
 */
using System.Numerics;
using Velkaro.Game.Content.Characters;
using Velkaro.Game.Players;
using Velkaro.Game.Session;
using Velkaro.Platform.Core;
using Velkaro.Platform.Geometry;

namespace Velkaro.Game.Tests.Players;

/// <summary>The ninja's swings, the blade, the shield, and the nurse's blade and heal, on the real characters.</summary>
public class CloseCombatTests
{
    private const float Step = PlayerRig.Step;

    [Fact]
    public void The_ninja_swings_each_of_its_two_attacks_about_half_the_time()
    {
        // The fixed seed keeps the run repeatable. For 400 fair draws the expected count is 200
        // with a standard deviation of 10, so the limits of 160 and 240 lie four deviations out.
        var session = new WorldHarness(seed: 7);
        var ninja = session.Ninja();
        var attacks = new int[2];
        for (var i = 0; i < 400; i++)
        {
            ninja.HandleActionPress();
            attacks[ninja.prevAttack]++;
            // No frame is stepped in this loop, so the press itself must hand the chosen attack to
            // the animator, and prevAttack must already name the new attack.
            Assert.Equal(ninja.prevAttack, ninja.Anim().GetInteger("randomAttack"));
        }
        Assert.All(attacks, n => Assert.InRange(n, 160, 240));
        Assert.Equal(400, session.Lines.Count(l => l is "random + 0" or "random + 1"));
    }

    [Fact]
    public void A_press_swings_the_blade_through_a_zombie_once_and_the_blade_is_off_between_swings()
    {
        var session = new WorldHarness();
        var ninja = session.Ninja();
        session.Stand((ninja, Vector3.Zero));
        // The dummy's capsule has a radius of 0.3 m, so it fills 0.9 to 1.5 m ahead of the ninja.
        var zombie = CloseCombatRig.Dummy(session.Engine, new Vector3(0, 0, 1.2f));
        var blade = ninja.Blade();

        ninja.ButtonInput("true");
        var on = 0;
        var trailed = false;
        for (var i = 0; i < 50; i++)
        {
            session.Engine.StepFrames(1, Step);
            // Counts the frames in which the blade is live. The later range demands a real swing,
            // but one that takes up no more than half of the 50 frames.
            if (!blade.weaponCollider!.Enabled) continue;
            on++;
            // One live frame with a visible trail is enough, since the trail need not cover the
            // whole swing.
            trailed |= blade.weaponTrail!.IsEmitting && blade.weaponTrail.TrailLifetime > 0;
        }
        Assert.InRange(on, 3, 25);
        Assert.True(trailed, "the blade swung without its trail");
        Assert.False(blade.weaponCollider!.Enabled);
        Assert.False(blade.weaponTrail!.IsEmitting);
        Assert.Equal(0, blade.weaponTrail.TrailLifetime);
        // The exact value proves a single hit, although the blade is live for several frames while
        // the zombie stands still in it.
        Assert.Equal(100 - blade.weaponDamage, zombie.ZombieHealth);
        Assert.Contains("End Hit", session.Lines);

        // Pressed again, a new swing: a new entry into the blade.
        ninja.ButtonInput("true");
        session.Engine.StepSeconds(1);
        Assert.Equal(100 - 2 * blade.weaponDamage, zombie.ZombieHealth);
    }

    [Fact]
    public void A_zombie_inside_a_live_blade_is_hurt_once_per_entry()
    {
        var session = new WorldHarness();
        var ninja = session.Ninja();
        session.Stand((ninja, Vector3.Zero));
        var zombie = CloseCombatRig.Dummy(session.Engine, new Vector3(0, 0, 1.2f));
        var blade = ninja.Blade();

        // Calling Shoot directly skips the button press and its animation, so the blade stays live
        // until the test calls EndHit. The second entry below depends on that.
        blade.Shoot();
        session.Engine.StepSeconds(0.3f);
        Assert.Equal(100 - blade.weaponDamage, zombie.ZombieHealth);
        // Six metres is out of reach, and the short step lets physics notice the exit; only then
        // does the return count as a new entry. With a blade of 25 damage the health would go 100,
        // 75, 50.
        zombie.Transform.Position = new Vector3(0, 0, 6);
        session.Engine.StepSeconds(0.1f);
        zombie.Transform.Position = new Vector3(0.3f, 0, 1.1f);
        session.Engine.StepSeconds(0.3f);
        Assert.Equal(100 - 2 * blade.weaponDamage, zombie.ZombieHealth);
        // The zombie still stands where the blade was, so unchanged health shows that EndHit
        // stopped the damage.
        blade.EndHit();
        session.Engine.StepSeconds(0.3f);
        Assert.Equal(100 - 2 * blade.weaponDamage, zombie.ZombieHealth);
    }

    [Fact]
    public void A_bullet_into_a_live_blade_vanishes_without_an_impact()
    {
        var session = new WorldHarness();
        var ninja = session.Ninja();
        session.Stand((ninja, Vector3.Zero));
        ninja.Blade().Shoot();
        // At 30 m/s the bullet could cover 12 m in the 0.4 s stepped, more than the 5 m to the
        // ninja. It would therefore reach him if the blade did not take it.
        var bullet = CloseCombatRig.Shoot(session.Engine, new Vector3(0.2f, 1, 5), -Vector3.UnitZ);
        session.Engine.StepSeconds(0.4f);
        Assert.False(Component.Exists(bullet));
        Assert.Equal(0, session.Engine.Impacts());
        Assert.True(ninja.alive);
    }

    [Fact]
    public void A_bullet_into_the_anti_aircraft_guns_shield_stops_with_its_impact_and_a_clang()
    {
        var session = new WorldHarness();
        var gun = session.JoinWith<QF_AAGun>(AAGunCharacters.Variations[0]);
        session.Stand((gun, Vector3.Zero));
        var heard = session.Engine.Heard();
        // Drops what was heard while joining and standing, so only sounds caused by the bullet can
        // satisfy the assertions.
        heard.Clear();
        var bullet = CloseCombatRig.Shoot(session.Engine, new Vector3(0, 1.2f, 6), -Vector3.UnitZ);
        session.Engine.StepSeconds(0.4f);
        Assert.False(Component.Exists(bullet));
        Assert.True(gun.alive);
        Assert.Contains(heard, s => s.Clip == CloseCombatSounds.Clang);
        Assert.Contains(heard, s => s.Clip == CharacterSounds.Impact);
    }

    [Fact]
    public void The_nurses_blade_murders_a_team_mate_once()
    {
        var session = new WorldHarness();
        var nurse = session.Nurse();
        var mate = session.Gunner();
        session.Stand((nurse, Vector3.Zero), (mate, new Vector3(0.2f, 0, 1.1f)));
        // Read after everyone has joined and been placed, so the 200 points lost can only come
        // from the swing.
        var score = session.Logic.score;

        nurse.ButtonInput("true");
        session.Engine.StepSeconds(1);
        Assert.False(mate.alive);
        Assert.True(mate.murdered);
        Assert.Equal(score - 200, session.Logic.score);
        // The mate's body still lies in front of her; a second swing at it must not cost the team
        // again.
        nurse.ButtonInput("true");
        session.Engine.StepSeconds(1);
        Assert.Equal(score - 200, session.Logic.score);
        Assert.True(nurse.alive);
    }

    /// <summary>
    /// The dot product is the cosine of the angle between her forward direction and the way to the
    /// other, so 0.8 allows about 37 degrees. Height is dropped before normalizing. The two must
    /// not stand on the same spot, as the direction would then be NaN and the check would fail.
    /// </summary>
    private static void AssertFaces(QF_Player who, QF_Player whom) =>
        Assert.True(Vector3.Dot(who.Transform.Forward, Vector3.Normalize((whom.Transform.Position - who.Transform.Position) with { Y = 0 })) > 0.8f,
            "she does not face the one she heals");

    [Fact]
    public void Of_two_dead_team_mates_lying_together_the_nurse_revives_the_nearer_then_the_other_without_leaving()
    {
        var session = new WorldHarness();
        var nurse = session.Nurse();
        var near = session.Gunner();
        var far = session.Gunner();
        // The bodies lie about 1.24 m and 1.84 m from her, on different sides.
        session.Stand((nurse, Vector3.Zero), (near, new Vector3(-0.3f, 0, 1.2f)), (far, new Vector3(0.9f, 0, 1.6f)));
        // The nearer one dies first, so the farther body is the last to become healable. A rule
        // that simply took the latest would choose the wrong one.
        near.Die();
        session.Engine.StepSeconds(0.1f);
        far.Die();
        session.Engine.StepSeconds(0.1f);
        Assert.Same(near.GameObject, nurse.Reach().playerToHeal);

        session.Send(nurse.deviceID, """{"MoveForward":"move_forward"}""");
        // The trigger may still be waiting or may already have been consumed by the animator, so
        // either sign of the heal is accepted.
        Assert.True(nurse.Fired("heal") || nurse.Anim().GetCurrentAnimatorStateInfo(QF_Nurse.ActionLayer).IsName(CharacterAnimators.Heal));
        session.Engine.StepSeconds(1.5f);
        Assert.True(near.alive);
        Assert.False(far.alive);
        Assert.Equal(PhoneViews.InGame, session.LastPlayView(near.deviceID));
        Assert.Equal(PhoneViews.Dead, session.LastPlayView(far.deviceID));
        AssertFaces(nurse, near);

        // The second body became healable while the first was the target and has not moved since.
        // It must be remembered, because no new entry will announce it.
        Assert.True(nurse.Reach().CanHeal(), "the second body lying in her reach cannot be healed");
        session.Send(nurse.deviceID, """{"MoveForward":"move_forward"}""");
        Assert.False(nurse.Fired("cantHeal"));
        session.Engine.StepSeconds(1.5f);
        Assert.True(far.alive);
        Assert.Equal(PhoneViews.InGame, session.LastPlayView(far.deviceID));
        // Seen from her starting place, the two bodies are about 43 degrees apart, a cosine of
        // 0.73, so still facing the first one would fail here.
        AssertFaces(nurse, far);
        Assert.False(nurse.Reach().CanHeal());
    }

    [Fact]
    public void A_dead_team_mate_leaving_her_reach_leaves_the_other_to_heal_and_with_none_left_the_heal_is_refused()
    {
        var session = new WorldHarness();
        var nurse = session.Nurse();
        var first = session.Gunner();
        var last = session.Gunner();
        // Both bodies are equally far from her, about 1.8 m, so distance does not favour either.
        session.Stand((nurse, Vector3.Zero), (first, new Vector3(-1, 0, 1.5f)), (last, new Vector3(1, 0, 1.5f)));
        first.Die();
        session.Engine.StepSeconds(0.1f);
        last.Die();
        session.Engine.StepSeconds(0.1f);
        // Moves the body out of reach by hand; the step after it lets the trigger report the exit.
        last.Transform.Position = new Vector3(8, 0, 8);
        session.Engine.StepSeconds(0.1f);
        Assert.Contains("Heal Trigger Exit", session.Lines);
        Assert.True(nurse.Reach().CanHeal(), "the body still in her reach cannot be healed");
        Assert.Same(first.GameObject, nurse.Reach().playerToHeal);

        nurse.HandleAction2Press();
        session.Engine.StepSeconds(1.5f);
        Assert.True(first.alive);
        Assert.False(last.alive);

        // The first mate is alive again and the other lies out of reach, so this press finds
        // nobody and must be refused.
        nurse.HandleAction2Press();
        Assert.True(nurse.Fired("cantHeal"));
        session.Engine.StepSeconds(1.5f);
        Assert.False(last.alive);
    }

    [Fact]
    public void Move_stop_changes_nothing_on_the_nurse()
    {
        var session = new WorldHarness();
        var nurse = session.Nurse();
        session.Stand((nurse, Vector3.Zero));
        session.Engine.StepSeconds(0.5f);
        // Taken after half a second, when she has settled, so that position and rotation can be
        // compared exactly.
        var at = nurse.Transform.Position;
        var facing = nurse.Transform.Rotation;
        nurse.ButtonInput("move_stop");
        session.Engine.StepSeconds(0.5f);
        foreach (var trigger in new[] { "fire", "heal", "cantHeal" }) Assert.False(nurse.Fired(trigger));
        Assert.Equal(CharacterAnimators.Steady, nurse.Anim().GetCurrentAnimatorStateInfo(QF_Nurse.ActionLayer).Name);
        Assert.Equal(at, nurse.Transform.Position);
        Assert.Equal(facing, nurse.Transform.Rotation);
    }

    [Fact]
    public void The_nurse_runs_along_any_deflection_but_a_thumb_landing_on_the_centre_leaves_her_standing()
    {
        var session = new WorldHarness();
        var nurse = session.Nurse();
        session.Stand((nurse, Vector3.Zero));
        session.Send(nurse.deviceID, """{"Joystick":{"touch":true}}""");
        // Touch and position arrive as separate messages. A position of zero has no direction and
        // must not set her running.
        session.Send(nurse.deviceID, """{"Joystick":{"position":{"x":0,"y":0}}}""");
        session.Engine.StepSeconds(0.5f);
        Assert.Equal(0, nurse.Transform.Position.Flat().Length(), 3);
        Assert.False(nurse.Bool("run"));

        // A weak deflection along +x runs her there, turning towards it.
        session.Send(nurse.deviceID, """{"Joystick":{"position":{"x":0.3,"y":0}}}""");
        session.Engine.StepSeconds(1);
        Assert.True(nurse.Bool("run"));
        // A deflection of only 0.3 must still carry her more than 2 m within the second.
        Assert.True(nurse.Transform.Position.X > 2, $"she stands at {nurse.Transform.Position}");
    }

    /// <summary>
    /// Names instead of players, because a character can only join the session that its own test
    /// case creates.
    /// </summary>
    public static TheoryData<string> Fighters() => new() { "ninja", "nurse" };

    [Theory]
    [MemberData(nameof(Fighters))]
    public void A_revived_fighter_swings_again(string fighter)
    {
        var session = new WorldHarness();
        QF_Player p = fighter == "ninja" ? session.Ninja() : session.Nurse();
        session.Stand((p, Vector3.Zero));
        var zombie = CloseCombatRig.Dummy(session.Engine, new Vector3(0, 0, 1.2f));
        var damage = p.Blade().weaponDamage;

        p.Die();
        // Checked before any frame passes: death drops the weight at once, and the press further
        // down waits until it is back at 1.
        Assert.Equal(0, p.Weight(1));
        session.Engine.StepSeconds(0.5f);
        p.Revive();
        session.Engine.StepSeconds(1.5f);
        Assert.Equal(1, p.Weight(1));
        p.ButtonInput("true");
        session.Engine.StepSeconds(1);
        // The exact value also shows that neither dying nor reviving hurt the zombie, which stood
        // in reach all the time.
        Assert.Equal(100 - damage, zombie.ZombieHealth);
        Assert.False(p.Blade().weaponCollider!.Enabled);
    }

    [Fact]
    public void Death_in_the_middle_of_a_swing_puts_the_blade_away()
    {
        var session = new WorldHarness();
        var ninja = session.Ninja();
        session.Stand((ninja, Vector3.Zero));
        ninja.ButtonInput("true");
        // Stops at the first frame with a live blade, so death falls inside the swing. The blade
        // must then be off without a further frame.
        session.Engine.StepUntil(() => ninja.Blade().weaponCollider!.Enabled, 1);
        ninja.Die();
        Assert.False(ninja.Blade().weaponCollider!.Enabled);
        // Placed in reach only after the death, so any damage would have to come from a blade that
        // was still live.
        var zombie = CloseCombatRig.Dummy(session.Engine, new Vector3(0, 0, 1.2f));
        session.Engine.StepSeconds(1);
        Assert.Equal(100, zombie.ZombieHealth);
    }
}
