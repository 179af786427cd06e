using System.Numerics;
using Velkaro.Game.Content.Hud;
using Velkaro.Game.Content.Roster;
using Velkaro.Game.Content.Rounds;
using Velkaro.Game.Presentation;
using Velkaro.Game.Session;
using Velkaro.Platform.Audio;
using Velkaro.Platform.Core;
using Velkaro.Platform.Geometry;
using Velkaro.Platform.Rendering;
using Velkaro.Platform.Scenes;
using Velkaro.Platform.UI;
using Velkaro.Shared.Hub;

namespace Velkaro.Game.Content;

/// <summary>
/// Scene 0, the lobby: the session controller, the profile panel rows, the join banner, the bunker with
/// its floor and spawn points, the camera and the light. It stays loaded while maps come and go.
/// </summary>
public static class LobbyScene
{
    public const int BuildIndex = 0;
    public const string Name = "Lobby";

    // Far enough back that the characters stand between the panel row and the cards and banner along the bottom.
    public static readonly Vector3 CameraPosition = new(0, -8.45f, -5.3f);
    public const float CharacterDistance = 5.14f;

    /// <summary>Characters made in the lobby face the room.</summary>
    public static readonly Quaternion Facing = Rotation.Euler(0, 180, 0);
    public const float CameraPitch = 10f;

    public static SceneDefinition Definition(IControllerHub hub, JoinInfo? join) =>
        new(BuildIndex, Name, scene => Build(scene, hub, join));

    private static void Build(SceneBuilder scene, IControllerHub hub, JoinInfo? join)
    {
        var settings = RenderSettings.Of(scene.Engine);
        settings.AmbientColor = new Color(0.34f, 0.33f, 0.32f);

        var camera = scene.Create("Main Camera");
        camera.Transform.SetPositionAndRotation(CameraPosition, Rotation.Euler(CameraPitch, 0, 0));
        camera.AddComponent<Camera>(c => c.ClearColor = new Color(0.05f, 0.05f, 0.06f));

        var light = scene.Create("Light");
        light.Transform.Rotation = Rotation.Euler(50, -30, 0);
        light.AddComponent<Light>(l => l.Intensity = 1.1f);

        var bunker = BunkerScenery.Build(scene);
        var spawnPoints = SpawnPoints(scene, bunker);

        var canvas = scene.Create("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<RectTransform>().Stretch();
        WorldLabels.Build(canvas);

        // A row of up to six lobby panels along the top; the characters line up beneath them.
        var playersInfo = Ui.Rect(canvas, "PlayersInfo", new(0.5f, 1), new(0, -14), new(ReferenceScreen.Width, PlayerPanels.LobbySize.Y), pivot: new(0.5f, 1));
        playersInfo.AddComponent<HorizontalLayoutGroup>(g => g.Spacing = 12);

        // The small in-game panels along the top left edge, shown only while a map is played.
        var playersInfoInGame = Ui.Rect(canvas, "PlayersInfoInGame", new(0, 1), new(10, -10),
            new(6 * PlayerPanels.InGameSize.X + 5 * 6, PlayerPanels.InGameSize.Y), pivot: new(0, 1));
        playersInfoInGame.AddComponent<HorizontalLayoutGroup>(g => g.Spacing = 6);
        playersInfoInGame.SetActive(false);

        var logic = scene.Create("QF_Logic", tag: Tags.QFLogic);
        logic.AddComponent<AudioSource>();
        logic.AddComponent<QF_Logic>(l =>
        {
            l.Hub = hub;
            l.spawnPoints = spawnPoints;
            l.distanceToCamera = CharacterDistance;
            l.lobbyFacing = Facing;
            l.allPlayerTypes = CharacterRoster.Types();
            l.spawnParticleGO = SpawnEffect.Template;
            l.changeTypeSound = ChangeSounds.ChangeType;
            l.changeSkinSound = ChangeSounds.ChangeSkin;
            l.PlayersInfo = playersInfo;
            l.PlayerProfile = PlayerPanels.Lobby;
            l.PlayersInfoInGame = playersInfoInGame;
            l.PlayerProfileInGame = PlayerPanels.InGame;
            l.bunkerContainer = bunker;
            l.summaryOverlay = ScoreHud.Build(canvas, l);
            RoundInterface.Build(canvas, logic, l);
            UnlockDisplay.Build(canvas, l);
            PauseMenu.Build(canvas, l);
        });

        // Over the mode select, so a phone can join at any time; only the fade covers it.
        if ((join ?? hub.JoinInfo) is { } known) JoinBanner.Build(canvas, known);
        else
            canvas.AddComponent<JoinBannerWhenLinked>(b =>
            {
                b.hub = hub;
                b.canvas = canvas;
            });
        RoundInterface.AddFade(canvas);
    }

    /// <summary>Six points on the lobby floor in front of the sandbags, where new characters appear.</summary>
    private static List<GameObject> SpawnPoints(SceneBuilder scene, GameObject bunker)
    {
        var points = new List<GameObject>();
        for (var i = 0; i < QF_Logic.MaxPlayers; i++)
        {
            var point = bunker.CreateChild("LobbySpawnPoint" + i, new Vector3(-3.75f + 1.5f * i, 0, 1.5f));
            point.Transform.Rotation = Facing;
            points.Add(point);
        }
        return points;
    }
}
