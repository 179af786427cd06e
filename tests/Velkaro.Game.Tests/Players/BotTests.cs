/*
 * Pins down, frame by frame, how QF_Player_AI picks a zombie and drives the QF_Player on the same
 * object. ABot supplies a loaded map, a RecordingPlayer that counts the bot's calls and a bot that
 * is switched off; AZombie adds zombies that stand still. A test places its zombies, sets enableAI
 * and steps frames, so the counters tell exactly what the bot asked for in each frame. The last
 * two tests use the real character templates instead.
 */
using System.Numerics;
using Velkaro.Game.Content.Characters;
using Velkaro.Game.Content.Roster;
using Velkaro.Game.Players;
using Velkaro.Game.Tests.Zombies;
using Velkaro.Game.Zombies;
using Velkaro.Platform.Core;
using Velkaro.Platform.Navigation;
using Velkaro.Shared.Logging;

namespace Velkaro.Game.Tests.Players;

public class BotTests
{
    /// <summary>A character that only counts what the bot asks of it.</summary>
    private sealed class RecordingPlayer : QF_Player
    {
        public int presses;
        public int releases;
        public int faces;

        /// <summary>
        /// Replaces the normal start entirely; being alive is all the bot tests need from it.
        /// </summary>
        protected override void Start() => alive = true;

        // Its own step would release a dead character's action as well; only the bot's calls are counted.
        protected override void FixedUpdate() { }

        /// <summary>
        /// Press and release do not call the base methods, so counting them sets off no real
        /// action.
        /// </summary>
        public override void HandleActionPress() => presses++;

        public override void HandleActionRelease() => releases++;

        public override void FaceTowards(Vector3 direction)
        {
            faces++;
            // Unlike the two action methods, turning keeps its real effect, because the tests read
            // the resulting lookRot.
            base.FaceTowards(direction);
        }
    }

    private static (ZombieWorld w, RecordingPlayer player, QF_Player_AI bot) ABot()
    {
        var w = new ZombieWorld().LoadMap();
        var go = w.Engine.CreateObject("Bot");
        go.Transform.Position = new Vector3(0, 0, 0);
        var player = go.AddComponent<RecordingPlayer>();
        // Switched off from the start, so the frame stepped below leaves the counters at zero.
        // That frame gives the bot the chance to find its playerScript.
        var bot = go.AddComponent<QF_Player_AI>(b => b.enableAI = false);
        w.Engine.StepFrames();
        Assert.Same(player, bot.playerScript);
        return (w, player, bot);
    }

    private static ZombieScript AZombie(ZombieWorld w, Vector3 at)
    {
        var zombie = w.Engine.Instantiate(ZombieWorld.Content.Easy[0], at, Quaternion.Identity).GetComponent<ZombieScript>()!;
        zombie.zombieManager = w.Manager;
        // A stopped agent keeps the zombie where the test put it, so the distances stay as
        // written.
        zombie.GetComponent<NavMeshAgent>()!.IsStopped = true;
        return zombie;
    }

    [Fact]
    public void Without_zombies_the_bot_neither_turns_nor_presses()
    {
        var (w, player, bot) = ABot();
        bot.enableAI = true;
        w.Engine.StepSeconds(1);
        // With no target there is not even a release, although the bot is on.
        Assert.Equal((0, 0, 0), (player.presses, player.releases, player.faces));
        Assert.False(bot.haveTarget);
        Assert.Null(bot.FindClosestZombie());
    }

    [Fact]
    public void Of_two_zombies_at_one_distance_the_first_listed_is_fought_until_it_dies_then_the_next_from_the_following_frame()
    {
        var (w, player, bot) = ABot();
        // Both zombies are 3 away, so distance cannot decide and the one created first wins.
        var first = AZombie(w, new Vector3(3, 0, 0));
        var second = AZombie(w, new Vector3(-3, 0, 0));
        bot.enableAI = true;
        w.Engine.StepFrames();
        Assert.Same(first, bot.target);
        Assert.Equal(1, player.presses);
        Assert.Equal(1, player.faces);
        // The bot's heading points at its target along the ground.
        Assert.True(Vector3.Dot(Vector3.Transform(Vector3.UnitZ, player.lookRot), Vector3.UnitX) > 0.999f);

        // A closer zombie does not take the target away, unless it is about to bite.
        second.Transform.Position = new Vector3(-(bot.closeRange + 0.2f), 0, 0);
        w.Engine.StepFrames(10);
        Assert.Same(first, bot.target);
        // One press from the first frame and one from each of the ten after it.
        Assert.Equal(11, player.presses);
        Assert.Equal(0, player.releases);

        // The frame that notices the death makes one release, no press, and drops the target. Only
        // the next frame chooses again, which brings the presses to 12.
        first.ZombieHealth = 0;
        w.Engine.StepFrames();
        Assert.Equal(1, player.releases);
        Assert.Equal(11, player.presses);
        Assert.False(bot.haveTarget);
        w.Engine.StepFrames();
        Assert.Same(second, bot.target);
        Assert.Equal(12, player.presses);
        Assert.True(Vector3.Dot(Vector3.Transform(Vector3.UnitZ, player.lookRot), -Vector3.UnitX) > 0.999f);
    }

    [Fact]
    public void A_zombie_about_to_bite_is_fought_before_a_farther_target()
    {
        var (w, player, bot) = ABot();
        var far = AZombie(w, new Vector3(0, 0, 6));
        bot.enableAI = true;
        w.Engine.StepFrames();
        Assert.Same(far, bot.target);
        // Half a unit inside closeRange, whereas the zombie in the previous test stood 0.2 outside
        // it and was ignored.
        var biter = AZombie(w, new Vector3(bot.closeRange - 0.5f, 0, 0));
        w.Engine.StepFrames();
        Assert.Same(biter, bot.target);
        // Changing to the biter does not release the action in between.
        Assert.Equal(0, player.releases);
    }

    [Fact]
    public void A_target_that_vanishes_is_dropped_and_a_dead_one_is_never_chosen()
    {
        var (w, player, bot) = ABot();
        var gone = AZombie(w, new Vector3(0, 0, 2));
        // The corpse is the nearest of the three at distance 1, so choosing the zombie at 2 shows
        // that health is checked before distance counts.
        var corpse = AZombie(w, new Vector3(0, 0, 1));
        corpse.ZombieHealth = 0;
        var next = AZombie(w, new Vector3(0, 0, 6));
        bot.enableAI = true;
        w.Engine.StepFrames();
        Assert.Same(gone, bot.target);
        // Gone at the end of this frame; dropped in the next; the one after chooses again.
        w.Engine.Destroy(gone.GameObject);
        w.Engine.StepFrames();
        w.Engine.StepFrames();
        Assert.False(bot.haveTarget);
        var presses = player.presses;
        w.Engine.StepFrames();
        Assert.Same(next, bot.target);
        Assert.Equal(presses + 1, player.presses);
    }

    [Fact]
    public void Switched_off_the_bot_leaves_a_living_character_alone_but_releases_a_dead_ones_action_every_frame()
    {
        var (w, player, bot) = ABot();
        AZombie(w, new Vector3(2, 0, 0));
        w.Engine.StepFrames(20);
        // A switched-off bot does not even look for a target, though a zombie stands 2 away.
        Assert.Equal((0, 0, 0), (player.presses, player.releases, player.faces));
        Assert.False(bot.haveTarget);

        bot.enableAI = true;
        w.Engine.StepFrames(3);
        Assert.True(bot.haveTarget);
        bot.enableAI = false;
        player.alive = false;
        w.Engine.StepFrames(20);
        // One release for each of the 20 frames, while the presses stay at the 3 made when the bot
        // was on.
        Assert.Equal(20, player.releases);
        Assert.Equal(3, player.presses);
        Assert.False(bot.haveTarget);
    }

    [Fact]
    public void Every_character_template_carries_the_bot_switched_off_next_to_its_player()
    {
        var engine = new Engine(new EngineOptions { Seed = 1, Log = Log.Silent() });
        foreach (var type in CharacterRoster.All)
            foreach (var variation in type.Variations)
            {
                var go = engine.Instantiate(variation, Vector3.Zero, Quaternion.Identity);
                // The player may sit below the template's root, as with a gun on a tripod, but the
                // bot must be on the very object that carries the player.
                var player = go.GetComponentInChildren<QF_Player>()!;
                var bot = player.GetComponent<QF_Player_AI>();
                Assert.True(bot is not null, $"{variation.Name} has no bot");
                // Checked without stepping a frame, so this is the setting the template itself
                // provides.
                Assert.False(bot!.enableAI, $"{variation.Name}'s bot is on");
                engine.Destroy(go);
            }
    }

    [Fact]
    public void A_ninja_pressed_every_frame_plays_each_swing_through_before_the_next()
    {
        var w = new ZombieWorld().LoadMap();
        var ninja = w.Engine.Instantiate(NinjaCharacters.Variations[0], Vector3.Zero, Quaternion.Identity).GetComponent<QF_Ninja>()!;
        w.Engine.StepFrames(3);
        w.Lines.Clear();
        var swings = 0;
        var was = "";
        for (var frame = 0; frame < 100; frame++)
        {
            ninja.HandleActionPress();
            w.Engine.StepFrames();
            var now = ninja.anim!.GetCurrentAnimatorStateInfo(QF_Ninja.ActionLayer).Name;
            // A swing is counted when the state name changes to one of the two slashes. Staying in
            // a slash over several frames adds nothing, while going straight from one slash to the
            // other counts as a new swing.
            if (now != was && now is CharacterAnimators.Slash or CharacterAnimators.SlashB) swings++;
            was = now;
        }
        // Two seconds of swings of about half a second each: a press during a swing waits for its end.
        Assert.InRange(swings, 3, 6);
    }
}
