using Velkaro.Desktop.Tests.Characters;
using Velkaro.Desktop.Tests.Window;
using Velkaro.Desktop.Window;
using Velkaro.Game.Players;
using Velkaro.Game.Session;
using Velkaro.Platform.Core;
using Velkaro.Platform.Rendering;

namespace Velkaro.Desktop.Tests.Rounds;

/// <summary>
/// The lobby with phones joined and their characters made, stepped at 60 frames a second, for the
/// pictures of whole rounds; the pictures go to docs/screens/rounds with VELKARO_WRITE_SCREENS=1.
/// </summary>
internal sealed class PictureTable
{
    public const float Dt = 1f / 60;

    public PictureTable(int seed, params string[] names)
    {
        World = new WorldHarness(seed: seed, step: Dt);
        foreach (var name in names)
        {
            var device = Hub.ConnectPhone(name);
            World.StepFrames(3);
            Players.Add(Logic.players[device]!);
        }
        Engine.StepSeconds(1.5f, Dt);
    }

    public WorldHarness World { get; }
    public List<QF_Player> Players { get; } = new();
    public Engine Engine => World.Engine;
    public FakeHub Hub => World.Fake;
    public QF_Logic Logic => World.Logic;
    public int Master => Hub.MasterControllerId();

    public void Send(int device, string json) => World.Send(device, json);

    /// <summary>The master confirms the mode on the card chosen, everyone is ready, and the map's opening plays until zombies come.</summary>
    public void PlayMap(int map)
    {
        Logic.sceneIndexes = [map];
        Send(Master, """{"Select":"OK"}""");
        foreach (var p in Players) Send(p.deviceID, """{"Ready":"true"}""");
        Engine.StepUntil(() => Engine.FindWithTag("LevelScript") is not null, 3f, dt: Dt);
        Engine.StepSeconds(13f, Dt);
    }

    public Picture Shot(WindowThread window, string name)
    {
        var shot = window.Run(w => w.Draw(Engine, capture: true)!);
        if (Screenshots.Enabled) GameWindow.SavePng(shot, Screenshots.PathFor(name, Path.Combine("screens", "rounds")));
        return shot;
    }
}
