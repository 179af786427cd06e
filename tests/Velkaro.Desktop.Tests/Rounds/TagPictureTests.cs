using System.Numerics;
using Velkaro.Desktop.Tests.Characters;
using Velkaro.Desktop.Tests.Window;
using Velkaro.Desktop.Window;
using Velkaro.Game.Presentation;
using Velkaro.Game.Zombies;

namespace Velkaro.Desktop.Tests.Rounds;

/// <summary>
/// Three players shoulder to shoulder, one shot by a team mate while a zombie falls beside them: the tags,
/// the "+10" and the friendly-fire notice as a 1024 × 576 window and a 1920 × 1080 television show them.
/// With VELKARO_WRITE_SCREENS=1 the pictures go to docs/screens/rounds (or VELKARO_SCREENS_DIR).
/// </summary>
[Collection(WindowCollection.Name)]
public class TagPictureTests(WindowThread window)
{
    [Theory]
    [MemberData(nameof(LongNamePictureTests.Sizes), MemberType = typeof(LongNamePictureTests))]
    public void Tags_with_a_pop_and_a_friendly_fire_notice(int width, int height)
    {
        var t = new PictureTable(6, "ANNA", "BEN", "CHLOE");
        t.PlayMap(1);
        var spot = t.Players[0].Transform.Position;
        for (var i = 0; i < t.Players.Count; i++) t.Players[i].SetPlayerPosition(spot + new Vector3(0.5f * i, 0, 0.2f * i));
        t.Engine.StepSeconds(0.1f, PictureTable.Dt);
        t.Players[1].Murder(t.Players[2]);
        var zombie = t.Engine.FindObjectOfType<ZombieScript>()!;
        zombie.Transform.Position = spot + new Vector3(-0.6f, 0, 0);
        zombie.Damage(1000);
        t.Engine.StepSeconds(0.3f, PictureTable.Dt);
        Assert.Contains(WorldPopupsOf(t).Showing, l => l.Text.StartsWith('\u2212'));

        var shot = window.Run(w => w.DrawOffscreen(t.Engine, width, height));
        if (Screenshots.Enabled) GameWindow.SavePng(shot, Screenshots.PathFor($"tags-and-pops-{width}x{height}", Path.Combine("screens", "rounds")));
    }

    private static WorldPopups WorldPopupsOf(PictureTable t) => t.Engine.FindObjectOfType<WorldPopups>()!;
}
