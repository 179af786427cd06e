using Velkaro.Desktop.Tests.Characters;
using Velkaro.Desktop.Tests.Window;
using Velkaro.Desktop.Window;
using Velkaro.Game.Session;
using Velkaro.Platform.UI;

namespace Velkaro.Desktop.Tests.Rounds;

/// <summary>
/// Six players with twenty-letter names of wide letters, drawn as a 1024 × 576 window and a 1920 × 1080
/// television show them: in the lobby, in a round with the name tags and the tiles, and on the summary
/// with a board of such teams, every text stays inside its box. With VELKARO_WRITE_SCREENS=1 the
/// pictures go to docs/screens/rounds (or VELKARO_SCREENS_DIR).
/// </summary>
[Collection(WindowCollection.Name)]
public class LongNamePictureTests(WindowThread window)
{
    private static readonly string[] Names =
    [
        "Maximiliana Wolfgang", "WWWWWWWWWWMMMMMMMMMM", "Wilhelmina Mmeremiko", "MMMMMMMMMMMMMMMMMMMM", "Wendelin Mauersberg", "Mwangi Wawrzyniewicz",
    ];

    public static readonly TheoryData<int, int> Sizes = new() { { 1024, 576 }, { 1920, 1080 } };

    private static PictureTable SixLongNames() => new(5, Names);

    private void ShotFits(PictureTable t, string name, int width, int height)
    {
        var (shot, overflowing) = window.Run(w => (w.DrawOffscreen(t.Engine, width, height), w.OverflowingTexts.Select(Describe).ToList()));
        if (Screenshots.Enabled) GameWindow.SavePng(shot, Screenshots.PathFor($"{name}-{width}x{height}", Path.Combine("screens", "rounds")));
        Assert.Empty(overflowing);
    }

    private static string Describe(TextLabel label) => $"{label.GameObject.Transform.Parent?.GameObject.Name}/{label.GameObject.Name}: \"{label.Text}\"";

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Six_long_names_fit_the_lobby_panels(int width, int height)
    {
        var t = SixLongNames();
        ShotFits(t, "lobby-long-names", width, height);
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Six_long_names_fit_their_tags_and_tiles_in_a_round(int width, int height)
    {
        var t = SixLongNames();
        t.PlayMap(1);
        ShotFits(t, "round-long-names", width, height);
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Six_long_names_fit_the_summary_board(int width, int height)
    {
        var t = SixLongNames();
        var uids = t.Players.Select(p => t.Hub.UidOf(p.deviceID)!).ToList();
        for (var i = 0; i < 5; i++) t.Hub.PostScore(QF_Logic.TeamBoard, QF_Logic.TeamBoardVersion, 9000 - i * 1000, uids.Skip(i).Take(3 + i % 3).ToList(), null, null);
        t.Engine.StepSeconds(0.5f, PictureTable.Dt);
        t.PlayMap(1);
        t.Logic.IncreaseScore(4000);
        foreach (var p in t.Players) p.Die();
        t.Engine.StepSeconds(8f, PictureTable.Dt);
        Assert.True(t.Logic.summaryOverlay!.ActiveInHierarchy);
        ShotFits(t, "summary-long-names", width, height);
    }
}
