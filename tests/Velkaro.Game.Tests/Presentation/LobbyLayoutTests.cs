/*
 * Fills the lobby with the maximum number of players and projects each character onto the screen,
 * to check that the interface leaves them visible. The characters' boxes and the rectangles of the
 * cards and the join banner are compared in the same screen coordinates.
 */
using System.Numerics;
using Velkaro.Game.Content.Rounds;
using Velkaro.Game.Players;
using Velkaro.Game.Presentation;
using Velkaro.Game.Session;
using Velkaro.Platform.Rendering;
using Velkaro.Platform.UI;

namespace Velkaro.Game.Tests.Presentation;

public class LobbyLayoutTests
{
    /// <summary>
    /// The comparisons are strict, so rectangles that only share an edge do not overlap.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    /// <summary>The character's box on the screen: from the floor to above its head, a shoulder's width each way.</summary>
    private static Rect ScreenBox(Camera camera, QF_Player p)
    {
        // Four points, 0.45 to either side and from 0 to 1.95 in height, are projected one by one.
        // Taking the smallest and largest results gives an upright box even if perspective tilts
        // the shape.
        var corners = new[] { new Vector3(-0.45f, 0, 0), new Vector3(0.45f, 0, 0), new Vector3(-0.45f, 1.95f, 0), new Vector3(0.45f, 1.95f, 0) }
            .Select(c => camera.WorldToScreenPoint(p.Transform.Position + c)).ToArray();
        var minX = corners.Min(c => c.X);
        var minY = corners.Min(c => c.Y);
        return new Rect(minX, minY, corners.Max(c => c.X) - minX, corners.Max(c => c.Y) - minY);
    }

    [Fact]
    public void With_six_players_no_card_or_banner_covers_a_character_and_each_faces_the_room()
    {
        var s = new WorldHarness(seed: 4);
        var players = Enumerable.Range(0, QF_Logic.MaxPlayers).Select(i => s.Logic.players[s.Join("p" + i)]!).ToList();
        s.StepFrames(30);
        var camera = Camera.Main(s.Engine)!;
        var covers = new List<(string Name, Rect Rect)>
        {
            ("Endless card", s.Logic.gameModePanel_Endless!.GetComponent<RectTransform>()!.ScreenRect),
            ("Rescue card", s.Logic.gameModePanel_Rescue!.GetComponent<RectTransform>()!.ScreenRect),
            ("join banner", s.Engine.FindObjectOfType<JoinBannerDocking>()!.GetComponent<RectTransform>()!.ScreenRect),
        };
        // Makes sure the card is measured at its grown height, the larger space it can take up.
        Assert.Equal(RoundInterface.CardSize.Y + RoundInterface.CardGrowth, covers[0].Rect.Height, 1f);

        foreach (var p in players)
        {
            var box = ScreenBox(camera, p);
            // With the left edge between 0 and the screen width less the box's own width, the
            // whole box lies inside the picture from side to side.
            Assert.InRange(box.X, 0, ReferenceScreen.Width - box.Width);
            foreach (var (name, rect) in covers) Assert.False(Overlap(box, rect), $"the {name} {rect} covers character {p.deviceID} at {box}");
            // Facing the lobby camera: its forward points back towards the camera.
            Assert.True(Vector3.Dot(p.Transform.Forward, camera.Transform.Forward) < -0.9f);
        }
        Assert.False(Overlap(covers[1].Rect, covers[2].Rect), "the Rescue card runs under the join banner");
        Assert.False(Overlap(covers[0].Rect, covers[1].Rect), "the two cards overlap");
    }
}
