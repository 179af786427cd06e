using Velkaro.Desktop.Tests.Window;
using Velkaro.Platform.Rendering;
using Velkaro.Platform.UI;

namespace Velkaro.Desktop.Tests.Rounds;

/// <summary>
/// A round with one phone away, through the real window: its in-game panel reads "AWAY" over a dimmed
/// picture from the sofa. With VELKARO_WRITE_SCREENS=1 the picture goes to docs/screens/rounds.
/// </summary>
[Collection(WindowCollection.Name)]
public class AwayPictureTests(WindowThread window)
{
    private static bool IsAmber(Color c) => c.R > 0.7f && c.G > 0.55f && c.B < 0.4f;

    [Fact]
    public void A_round_with_one_player_away_marks_its_panel()
    {
        var t = new PictureTable(8, "ANNA", "BEN", "CHLOE", "DAVE");
        t.PlayMap(1);
        var away = t.Players[2].deviceID;
        t.Hub.DropPhone(away);
        t.Engine.StepSeconds(1f, PictureTable.Dt);
        Assert.True(t.Logic.IsAway(away));

        var shot = t.Shot(window, "round-one-away");
        int AmberIn(int device) => shot.CountIn(t.Logic.playerUIIG[device].GetComponent<RectTransform>()!.ScreenRect, IsAmber);
        Assert.True(AmberIn(away) > 40, $"{AmberIn(away)} amber pixels on the away panel");
        Assert.All(t.Players.Where(p => p.deviceID != away), p => Assert.True(AmberIn(p.deviceID) < 5, $"device {p.deviceID}: {AmberIn(p.deviceID)}"));
    }
}
