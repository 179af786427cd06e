/*
 * Plays real rounds under a map camera and checks what the overlays draw over the world: name
 * tags, edge markers, score pops, hit flashes and bite warnings. ARound brings a test to the
 * running game, the test then moves, hurts or kills someone through the game's own methods, and
 * after a few frames the overlay is read back. World positions are projected through the same
 * camera the overlays are compared with, so tags and markers can be checked in screen units.
 */
using System.Numerics;
using Velkaro.Game.Content.Maps;
using Velkaro.Game.Players;
using Velkaro.Game.Presentation;
using Velkaro.Game.Session;
using Velkaro.Game.Tests.Rounds;
using Velkaro.Game.Zombies;
using Velkaro.Platform.Geometry;
using Velkaro.Platform.Rendering;
using Velkaro.Platform.UI;

namespace Velkaro.Game.Tests.Presentation;

public class WorldLabelTests
{
    /// <summary>
    /// Returns only once the game view is InGame; the four seconds give the round time to get
    /// there. The camera has to be added through addToMaps so that it is part of the map the round
    /// loads.
    /// </summary>
    private static (RoundWorld w, QF_Player[] players) ARound(int count)
    {
        // A map camera as the game's maps have: above the play area, looking down from the south.
        var w = new RoundWorld(seed: 3, addToMaps: s =>
        {
            var camera = s.Create("Main Camera");
            camera.AddComponent<Camera>(c => c.Depth = MapCamera.Depth);
            camera.Transform.SetPositionAndRotation(MapScene.Origin + new Vector3(0, 16, -14), Rotation.Euler(50, 0, 0));
        });
        var players = Enumerable.Range(0, count).Select(i => w.JoinWithCharacter("p" + i)).ToArray();
        w.StartRound(GameMode.Endless, players);
        w.StepSeconds(4f);
        Assert.Equal(QF_Logic.GameView.InGame, w.Logic.gameView);
        return (w, players);
    }

    private static T Overlay<T>(RoundWorld w) where T : class => w.Engine.FindObjectOfType<T>()!;

    [Fact]
    public void Name_tags_follow_their_characters_above_the_head_and_markers_point_at_whoever_leaves_the_picture()
    {
        var (w, players) = ARound(3);
        var tags = Overlay<PlayerNameTags>(w);
        var camera = Camera.Main(w.Engine)!;
        foreach (var p in players)
        {
            var tag = tags.TagOf(p.deviceID)!;
            Assert.Equal(w.Logic.GetDeviceNickname(p.deviceID), tag.Text);
            Assert.Equal(w.Logic.GetColorRGBAForDevice(p.deviceID).WithAlpha(0.9f), tags.PlateOf(p.deviceID)!.Color);
            var feet = camera.WorldToScreenPoint(p.Transform.Position);
            var head = camera.WorldToScreenPoint(p.Transform.Position + new Vector3(0, tags.aboveFeet, 0));
            // The label is a child of the plate, and it is the plate that is placed on the screen,
            // so the position is read from the label's parent.
            var at = tag.Transform.Parent!.GameObject.GetComponent<RectTransform>()!.AnchoredPosition;
            Assert.Equal(head.X, at.X, 1f);
            // Above the head: the tag's bottom edge is well over the feet on the screen.
            Assert.True(at.Y > feet.Y + 20, $"tag at {at.Y}, feet at {feet.Y}");
        }
        var markers = Overlay<EdgeMarkers>(w);
        // Markers are recognised by the player's colour. While the character is in the picture
        // there must be none, which gives meaning to the single dot expected later.
        Assert.DoesNotContain(markers.Showing, m => m.Color == w.Logic.GetColorRGBAForDevice(players[0].deviceID));

        // One walks far to the right of the picture: a dot in its colour on the right edge, at its height.
        var runner = players[0];
        runner.SetPlayerPosition(runner.Transform.Position + camera.Transform.Right * 60);
        w.StepSeconds(0.1f);
        var screen = camera.WorldToScreenPoint(runner.Transform.Position);
        var dot = Assert.Single(markers.Showing, m => m.Color == w.Logic.GetColorRGBAForDevice(runner.deviceID));
        Assert.Equal(ReferenceScreen.Width - markers.margin, dot.At.X, 1f);
        Assert.InRange(dot.At.Y, markers.margin, ReferenceScreen.Height - markers.margin);
        // Confirms that the character really is beyond the right edge, so the dot was not drawn
        // for someone still visible.
        Assert.True(screen.X > ReferenceScreen.Width);

        // Back in the lobby the panels say who is who: no tags, no markers.
        w.Logic.EndRound();
        w.StepSeconds(2f);
        Assert.All(players, p => Assert.Null(tags.TagOf(p.deviceID)));
        Assert.Empty(markers.Showing);
    }

    [Fact]
    public void A_team_mate_shot_down_shows_who_shot_whom_and_a_kill_shows_its_score()
    {
        var (w, players) = ARound(2);
        var popups = Overlay<WorldPopups>(w);
        // The argument is the one who shot and the object the one who is hit: the expected text
        // runs from players[0] to players[1], with a minus sign before the 200 and an arrow
        // between the names.
        players[1].Murder(players[0]);
        w.Engine.StepFrames();
        var expected = "\u2212200 " + w.Logic.GetDeviceNickname(players[0].deviceID) + " \u2192 " + w.Logic.GetDeviceNickname(players[1].deviceID);
        Assert.Contains(popups.Showing, l => l.Text == expected && l.Enabled);

        // The round may not have brought out a zombie yet; in that case one is spawned.
        var zombie = w.Engine.FindObjectOfType<ZombieScript>() ?? SpawnZombie(w);
        zombie.Damage(1000);
        w.Engine.StepFrames();
        Assert.Contains(popups.Showing, l => l.Text == "+" + zombie.ZombieScore);
        w.StepSeconds(2f);
        Assert.Empty(popups.Showing);
    }

    [Fact]
    public void Tags_of_players_side_by_side_stack_and_a_friendly_fire_notice_and_a_pop_keep_clear_of_them()
    {
        var (w, players) = ARound(3);
        var tags = Overlay<PlayerNameTags>(w);
        var popups = Overlay<WorldPopups>(w);
        var spot = players[0].Transform.Position;
        // Neighbours stand only 0.4 apart, much closer than their name tags are wide, so the tags
        // have to be stacked to stay apart.
        for (var i = 0; i < players.Length; i++) players[i].SetPlayerPosition(spot + new Vector3(0.4f * i, 0, 0.1f * i));
        w.StepSeconds(0.1f);
        Rect TagRect(QF_Player p) => tags.TagOf(p.deviceID)!.Transform.Parent!.GameObject.GetComponent<RectTransform>()!.LayoutRect;
        static bool Meet(Rect a, Rect b) => a.X < b.Max.X && b.X < a.Max.X && a.Y < b.Max.Y && b.Y < a.Max.Y;
        foreach (var a in players)
            foreach (var b in players)
                if (a != b) Assert.False(Meet(TagRect(a), TagRect(b)), $"tags of {a.deviceID} and {b.deviceID} meet: {TagRect(a)} {TagRect(b)}");

        players[1].Murder(players[2]);
        var zombie = w.Engine.FindObjectOfType<ZombieScript>() ?? SpawnZombie(w);
        zombie.Transform.Position = players[0].Transform.Position;
        zombie.Damage(1000);
        // Through the whole rise, what pops keeps off every tag still shown.
        for (var frame = 0; frame < 40; frame++)
        {
            w.Engine.StepFrames();
            foreach (var label in popups.Showing.Where(l => l.Enabled))
            {
                var laid = label.GameObject.GetComponent<RectTransform>()!.LayoutRect;
                // Estimates the width of the drawn text at half the font size per character, as
                // the label's rectangle may be wider than its text. Four characters at size 20
                // count as 40, centred in the rectangle.
                var width = label.Text.Length * label.FontSize * 0.5f;
                var text = new Rect(laid.Center.X - width / 2, laid.Y, width, laid.Height);
                // A player whose tag is gone, as may happen after being shot, is left out, because
                // there is no rectangle to compare.
                foreach (var p in players.Where(p => tags.TagOf(p.deviceID) is not null))
                    Assert.False(Meet(text, TagRect(p)), $"\"{label.Text}\" at {text} meets the tag of {p.deviceID} at {TagRect(p)}");
            }
        }
    }

    [Fact]
    public void A_hit_flashes_the_zombie_and_a_bite_rings_its_victim_until_the_attack_ends()
    {
        var (w, players) = ARound(1);
        var zombie = w.Engine.FindObjectOfType<ZombieScript>() ?? SpawnZombie(w);
        var body = zombie.GameObject.GetComponentsInChildren<MeshRenderer>()[0];
        var before = body.Color;
        // The damage is tiny so that the zombie survives; the same one is needed for the attack
        // below. The colour has to change within the call, before any frame.
        zombie.Damage(0.01f);
        Assert.NotEqual(before, body.Color);
        w.StepSeconds(0.2f);
        Assert.Equal(before, body.Color);

        var warning = zombie.GetComponent<BiteWarning>()!;
        // The victim is set by hand in place of a real contact, and the warning is read right
        // after each call, so it must switch on and off with the attack and not a frame later.
        zombie.playerInTrigger = players[0].GameObject;
        zombie.Attack();
        Assert.True(warning.Warning);
        Assert.Equal(players[0].Transform.Position.X, warning.ring!.Transform.Position.X, 3);
        zombie.StopAttack();
        Assert.False(warning.Warning);
    }

    /// <summary>
    /// Needs a loaded map with an object tagged ZombieManager. The frame after the spawn lets the
    /// new zombie come into the scene before it is looked up.
    /// </summary>
    private static ZombieScript SpawnZombie(RoundWorld w)
    {
        var manager = w.Engine.FindWithTag("ZombieManager")!.GetComponent<QF_ZombieManager>()!;
        manager.SpawnEasyZombie();
        w.Engine.StepFrames();
        return w.Engine.FindObjectOfType<ZombieScript>()!;
    }
}
