/*
 * Checks that a player hidden by the bus can still be made out, at each window size listed in
 * LongNamePictureTests. The test starts the street map, places the players by hand, draws the
 * scene offscreen, and counts the pixels close to the player's colour around the spot where the
 * body projects to.
 */
using System.Numerics;
using Velkaro.Desktop.Tests.Characters;
using Velkaro.Desktop.Tests.Window;
using Velkaro.Desktop.Window;
using Velkaro.Game.Content.Maps;
using Velkaro.Platform.Rendering;

namespace Velkaro.Desktop.Tests.Rounds;

/// <summary>
/// A player behind the street's burnt-out bus: the bus hides the character, which shows through it in the
/// player's colour. With VELKARO_WRITE_SCREENS=1 the pictures go to docs/screens/rounds (or VELKARO_SCREENS_DIR).
/// </summary>
[Collection(WindowCollection.Name)]
public class HiddenPlayerPictureTests(WindowThread window)
{
    [Theory]
    [MemberData(nameof(LongNamePictureTests.Sizes), MemberType = typeof(LongNamePictureTests))]
    public void A_player_behind_the_bus_shows_through_it_in_its_colour(int width, int height)
    {
        var t = new PictureTable(9, "ANNA", "BEN");
        t.PlayMap(StreetMap.BuildIndex);
        var hidden = t.Players[0];
        hidden.SetPlayerPosition(MapScene.Origin + new Vector3(1.5f, 0, 6.4f));
        // The other player is moved clear of the bus, so the pixels counted around the hidden one
        // are not theirs.
        t.Players[1].SetPlayerPosition(MapScene.Origin + new Vector3(-3f, 0, 0));
        t.Engine.StepSeconds(0.1f, PictureTable.Dt);

        var shot = window.Run(w => w.DrawOffscreen(t.Engine, width, height));
        if (Screenshots.Enabled) GameWindow.SavePng(shot, Screenshots.PathFor($"hidden-player-{width}x{height}", Path.Combine("screens", "rounds")));

        var camera = Camera.Main(t.Engine)!;
        // Aims one unit above the feet, at the body and not at the ground.
        var chest = camera.WorldToScreenPoint(hidden.Transform.Position + new Vector3(0, 1f, 0));
        var color = t.Logic.GetColorRGBAForDevice(hidden.deviceID);
        // The tolerance is the sum over three channels and leaves room for shading: 0.1 off in
        // each gives 0.3 and passes, 0.2 in each gives 0.6 and does not.
        bool InPlayersColour(Color c) => MathF.Abs(c.R - color.R) + MathF.Abs(c.G - color.G) + MathF.Abs(c.B - color.B) < 0.45f;
        var seen = shot.CountAround(new Vector2(chest.X, chest.Y), 10, InPlayersColour);
        Assert.True(seen > 40, $"{seen} pixels in the player's colour {color} where the bus hides it");
    }
}
