using Velkaro.Desktop.Tests.Characters;
using Velkaro.Desktop.Tests.Window;
using Velkaro.Desktop.Window;

namespace Velkaro.Desktop.Tests.Rounds;

/// <summary>
/// Each lobby step as the screen says it: nobody there yet, the master picking the mode, the others picking their
/// fighters; every text inside its box at 1024 × 576 and 1920 × 1080. With VELKARO_WRITE_SCREENS=1 the pictures go
/// to docs/screens/rounds (or VELKARO_SCREENS_DIR).
/// </summary>
[Collection(WindowCollection.Name)]
public class LobbyPromptPictureTests(WindowThread window)
{
    [Theory]
    [MemberData(nameof(LongNamePictureTests.Sizes), MemberType = typeof(LongNamePictureTests))]
    public void Every_lobby_step_says_what_to_do(int width, int height)
    {
        var empty = new PictureTable(3);
        Shot(empty, "lobby-prompt-empty", width, height);

        var t = new PictureTable(3, "ANNA", "BEN", "CHLOE");
        Shot(t, "lobby-prompt-master", width, height);

        t.Send(t.Master, """{"Select":"OK"}""");
        t.Send(t.Players[2].deviceID, """{"Ready":"true"}""");
        t.Engine.StepSeconds(0.6f, PictureTable.Dt);
        Shot(t, "lobby-prompt-ready", width, height);
    }

    private void Shot(PictureTable t, string name, int width, int height)
    {
        var (shot, overflowing) = window.Run(w => (w.DrawOffscreen(t.Engine, width, height), w.OverflowingTexts.Select(l => l.Text).ToList()));
        if (Screenshots.Enabled) GameWindow.SavePng(shot, Screenshots.PathFor($"{name}-{width}x{height}", Path.Combine("screens", "rounds")));
        Assert.Empty(overflowing);
    }
}
