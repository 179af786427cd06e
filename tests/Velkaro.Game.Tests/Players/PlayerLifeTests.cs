/*
 * Checks a character's life from spawning through death, revival and murder, along with readiness,
 * swapping, disk colour and placement. Tests that need only the character spawn it in a bare
 * PlayerRig world, while those that look at the score, a panel or the phone join through a
 * WorldHarness, which registers the character with the session's logic. Either way one frame has
 * been stepped before the test gets the player. Animator triggers are read through Fired, which
 * also clears them, so each look reports only what happened since the last one.
 */
using System.Numerics;
using Velkaro.Game.Players;
using Velkaro.Game.Session;
using Velkaro.Platform.Rendering;

namespace Velkaro.Game.Tests.Players;

public class PlayerLifeTests
{
    [Fact]
    public void Death_hides_the_disk_freezes_the_body_grows_blood_and_opens_the_revive_trigger()
    {
        var engine = PlayerRig.World();
        var p = engine.Spawn<QF_HumanPlayer>();
        p.JoystickTouch(true);
        p.Die();
        Assert.False(p.alive);
        Assert.False(p.joystickIsPressed);
        Assert.False(p.projectedDisk!.ActiveSelf);
        Assert.True(p.reviveTrigger!.ActiveSelf);
        Assert.True(p.Body().IsKinematic);
        Assert.False(p.Capsule().Enabled);
        Assert.True(p.Fired("die"));
        // The pool is half grown after 100 frames. By frame 250 bloodScale has run past 1 while
        // the drawn scale stops at 1, so the counter itself is not the size on screen.
        engine.StepFrames(100);
        Assert.Equal(0.5f, p.bloodPool!.Transform.LocalScale.X, 2);
        engine.StepFrames(150);
        Assert.True(p.bloodScale > 1);
        Assert.Equal(1f, p.bloodPool.Transform.LocalScale.X, 2);
    }

    [Fact]
    public void Die_on_the_dead_and_Revive_on_the_living_do_nothing()
    {
        var engine = PlayerRig.World();
        var p = engine.Spawn<QF_HumanPlayer>();
        p.Revive();
        Assert.False(p.Fired("revive"));
        p.Die();
        Assert.True(p.Fired("die"));
        // The look above consumed the first "die", so a trigger found after this call could only
        // come from a second death being played.
        p.Die();
        Assert.False(p.Fired("die"));
        p.Revive();
        Assert.True(p.Fired("revive"));
        p.Revive();
        Assert.False(p.Fired("revive"));
        Assert.True(p.alive);
        Assert.True(p.projectedDisk!.ActiveSelf);
        Assert.False(p.reviveTrigger!.ActiveSelf);
        Assert.False(p.Body().IsKinematic);
        Assert.True(p.Capsule().Enabled);
    }

    [Fact]
    public void Revival_shrinks_the_blood_pool_back_to_nothing()
    {
        var engine = PlayerRig.World();
        var p = engine.Spawn<QF_HumanPlayer>();
        p.Die();
        engine.StepFrames(250);
        p.Revive();
        // As many frames as the growth took are enough to bring bloodScale below zero, and the
        // drawn pool is then checked to be practically gone.
        engine.StepFrames(250);
        Assert.True(p.bloodScale < 0);
        Assert.True(p.bloodPool!.Transform.LocalScale.X < 0.01f);
    }

    [Fact]
    public void Murder_takes_the_penalty_once_per_life()
    {
        var session = new WorldHarness();
        var p = session.JoinWith<QF_HumanPlayer>();
        p.Murder();
        p.Murder();
        // One penalty is 200, so -200 after two calls shows that the second was ignored. Revive
        // clears murdered, which lets the third call bring the score to -400.
        Assert.Equal(-200, session.Logic.score);
        p.Revive();
        Assert.False(p.murdered);
        p.Murder();
        Assert.Equal(-400, session.Logic.score);
    }

    [Fact]
    public void Murder_of_a_player_already_dead_still_takes_the_penalty()
    {
        var session = new WorldHarness();
        var p = session.JoinWith<QF_HumanPlayer>();
        // A plain death costs nothing and does not count as murder, so the call that follows still
        // charges 200 although the player is no longer alive.
        p.Die();
        p.Murder();
        Assert.Equal(-200, session.Logic.score);
    }

    [Fact]
    public void The_hundredth_flame_hit_of_each_life_murders()
    {
        var session = new WorldHarness();
        var p = session.JoinWith<QF_HumanPlayer>();
        // The limit is pinned from both sides: 99 hits leave the player alive and the next one
        // murders, with the usual penalty of 200.
        for (var i = 0; i < 99; i++) p.MurderWithFire();
        Assert.True(p.alive);
        p.MurderWithFire();
        Assert.False(p.alive);
        Assert.True(p.murdered);
        Assert.Equal(-200, session.Logic.score);
        // Flames may go on touching a body after death, and these hits must not charge a second
        // penalty.
        for (var i = 0; i < 20; i++) p.MurderWithFire();
        Assert.Equal(-200, session.Logic.score);

        // A revived player is not fire-proof: the next life burns the same way.
        p.Revive();
        // Surviving 99 more hits proves that the count starts afresh. If the first hundred hits or
        // the twenty on the dead body carried over, the player would die inside this loop.
        for (var i = 0; i < 99; i++) p.MurderWithFire();
        Assert.True(p.alive);
        p.MurderWithFire();
        Assert.False(p.alive);
        Assert.Equal(-400, session.Logic.score);
    }

    [Fact]
    public void Death_and_revival_reach_the_phone_and_the_panel()
    {
        var session = new WorldHarness();
        var p = session.JoinWith<QF_HumanPlayer>();
        var deadMarker = WorldHarness.Child(session.InGamePanel(p.deviceID), ProfilePanelChildren.InGameDeadMarker);
        // Joining sends messages of its own. Dropping them here lets the last assertion compare
        // the complete list, in order, with what death and revival sent.
        session.Fake.ClearSent();
        p.Die();
        Assert.True(deadMarker.ActiveSelf);
        p.Revive();
        Assert.False(deadMarker.ActiveSelf);
        Assert.Equal(["Dead", "InGame"], session.Fake.SentTo(p.deviceID));
    }

    [Fact]
    public void Without_a_session_death_and_murder_skip_the_phone_and_the_score()
    {
        var engine = PlayerRig.World();
        var p = engine.Spawn<QF_HumanPlayer>();
        // No session means logicScript is null, so Murder has to kill without touching the score.
        // Using the logic unchecked would end the test with an exception.
        p.Murder();
        Assert.False(p.alive);
        Assert.Null(p.logicScript);
    }

    [Fact]
    public void Ready_twice_reports_and_sounds_once()
    {
        var session = new WorldHarness();
        var p = session.JoinWith<QF_HumanPlayer>();
        var readyMarker = WorldHarness.Child(session.LobbyPanel(p.deviceID), ProfilePanelChildren.LobbyReadyMarker);
        p.Ready();
        Assert.True(readyMarker.ActiveSelf);
        // The marker is switched off by hand so that a repeated report would show itself by
        // turning it on again.
        readyMarker.SetActive(false);
        p.Ready();
        Assert.True(p.ready);
        Assert.False(readyMarker.ActiveSelf);
        Assert.Equal(1, p.ReadySoundsPlayed());
        p.Unready();
        Assert.False(p.ready);
    }

    [Fact]
    public void Swapping_opens_after_the_swap_delay()
    {
        var engine = PlayerRig.World();
        var p = engine.Spawn<QF_HumanPlayer>();
        Assert.False(p.canSwap);
        // The delay is pinned to a window rather than a value: swapping is still closed 0.24 s
        // after the spawn frame and open at 0.34 s.
        engine.StepSeconds(0.24f);
        Assert.False(p.canSwap);
        engine.StepSeconds(0.1f);
        Assert.True(p.canSwap);
    }

    [Fact]
    public void The_disk_takes_the_device_colour_on_a_material_of_its_own()
    {
        var session = new WorldHarness();
        // Both characters come from one template on purpose: if the colour were written to a
        // shared material, the second join would recolour the first disk and the two would match.
        var template = PlayerRig.Character<QF_HumanPlayer>();
        var a = session.JoinWith<QF_HumanPlayer>(template);
        var b = session.JoinWith<QF_HumanPlayer>(template);
        Assert.Equal(session.Logic.playerColors[a.deviceID], a.stringPlayerColor);
        Assert.True(Color.TryParseHex(a.stringPlayerColor, out var own));
        Assert.Equal(own, a.DiskColor());
        Assert.NotEqual(a.DiskColor(), b.DiskColor());
    }

    [Fact]
    public void Placing_on_a_spawn_point_puts_the_character_there_under_it()
    {
        var engine = PlayerRig.World();
        var p = engine.Spawn<QF_HumanPlayer>();
        var spawn = engine.CreateObject("spawn");
        spawn.Transform.Position = new Vector3(3, 0, 4);
        // The character stands at the origin until now, so attaching it while keeping its world
        // position would leave it at (0, 0, 0) and fail the last check.
        p.SetParentAndPosition(spawn.Transform);
        Assert.Equal(spawn.Transform, p.Transform.Parent);
        Assert.Equal(new Vector3(3, 0, 4), p.GetPlayerPosition());
    }
}
