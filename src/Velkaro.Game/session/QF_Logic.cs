using System.Numerics;
using Velkaro.Game.Players;
using Velkaro.Platform.Audio;
using Velkaro.Platform.Core;
using Velkaro.Shared.Hub;
using Velkaro.Shared.Logging;

namespace Velkaro.Game.Session;

// The session controller is one class in partial files, one concern each (add a line for a new one):
//   session/QF_Logic.cs                     fields, the hub's handlers, start-up
//   session/QF_Logic.Devices.cs             joining and leaving: the hub's session and device events, the registry
//   session/QF_Logic.Away.cs                phones away for a while: seat held, controls released, the bot, the return
//   session/QF_Logic.Colors.cs              player colours: the pool, the screen state's "playerColors", panel tints
//   session/QF_Logic.Panels.cs              profile panels: nickname, pictures, the lobby line-up under the panels
//   session/QF_Logic.Protocol.cs            the controller protocol: inbound messages, views sent, the screen state
//   session/QF_Logic.Departed.cs            departed devices' screen-state entries, kept for the latest few
//   session/QF_Logic.Lobby.cs               mode select, the ready screen, the map choice and load, the round's controls
//   session/QF_Logic.Rounds.cs              round sequencing: start and game-over texts, summary, bunker, round end
//   session/QF_Logic.Pause.cs               pause, adverts, the pause menu's return to the lobby, the session's end
//   characters/QF_Logic.CharacterChoice.cs  choosing a device's character type and creating its character
//   characters/QF_Logic.CharacterSwap.cs    swapping a character for the next type or skin under its panel
//   characters/QF_Logic.Roster.cs           character types and variations by id, each device's variation counter
//   characters/QF_Logic.UnlockLists.cs      the per-device lists of unlocked character ids
//   characters/QF_Logic.StoredData.cs       the users' stored unlock records at the hub, and the boss's unlock
//   characters/QF_Logic.Score.cs            the team score and its counter, the zombies left, the summary's numbers
//   characters/QF_Logic.Leaderboards.cs     the team board, the summary's table and the world kill total

/// <summary>
/// The session controller: the one long-lived behaviour of the lobby scene (tagged "QFLogic"). It keeps
/// the per-device tables, answers the hub's events and speaks the controller protocol.
/// </summary>
public sealed partial class QF_Logic : Behaviour
{
    public enum GameView
    {
        ModeSelect = 1,
        /// <summary>The ready screen.</summary>
        Waiting = 2,
        InGame = 3,
    }

    public const int MaxPlayers = 6;
    public const float LobbyFloorHeight = -10.38f;

    // Editor values, set by the lobby scene.

    /// <summary>The hub this session runs on.</summary>
    public IControllerHub Hub = null!;

    /// <summary>The character types; the position in the list is the character-type number.</summary>
    public List<Prefab> allPlayerTypes = new();

    /// <summary>Lobby spawn points at which characters are created.</summary>
    public List<GameObject> spawnPoints = new();

    public GameObject PlayersInfo = null!;
    public Prefab PlayerProfile = null!;
    public Prefab PlayerProfileInGame = null!;
    public GameObject PlayersInfoInGame = null!;

    /// <summary>Depth in front of the main camera at which lobby characters stand under their panels.</summary>
    public float distanceToCamera = 3.14f;

    /// <summary>How characters made in the lobby by a change of type or skin face.</summary>
    public Quaternion lobbyFacing = Quaternion.Identity;

    public List<int> defaultUnlockedCharactersIDs = new() { 1, 101, 31, 41, 102, 71, 91, 81 };

    // Run-time state.

    public List<Prefab> tempPlayerTemplates = new();
    public List<GameObject> tempSpawnPoints = new();

    /// <summary>The registry: one entry per admitted device; null while the device has no character.</summary>
    public readonly Dictionary<int, QF_Player?> players = new();
    public readonly Dictionary<int, GameObject> playerUI = new();
    public readonly Dictionary<int, GameObject> playerUIIG = new();
    public readonly Dictionary<int, string> playerColors = new();
    public readonly Dictionary<int, int> playersChacacterType = new();
    public readonly Dictionary<int, int> playersChacacterVariation = new();
    public readonly Dictionary<int, List<int>> playersUnlockedChacacters = new();

    // The admitted devices in the order they came, for the master when the hub's is not one of them.
    private readonly List<int> admissionOrder = new();

    public readonly string[] colorNames = ["#053b95", "#9124b9", "#f02222", "#f06eaa", "#02969b", "#ff7e00", "#359809"];

    /// <summary>Colours of the table not held by a device.</summary>
    public List<string> colorList = new();

    /// <summary>True from the start of a map until the round ends.</summary>
    public bool isGameStarted;

    public bool autoSelectGM;
    public GameView gameView = GameView.ModeSelect;
    public GameMode gameMode = GameMode.Endless;

    /// <summary>The audio source on the controller's own object, taken when the hub becomes ready.</summary>
    public AudioSource? logicAudioSource;

    /// <summary>Ask to line the lobby characters up under their panels at the next interface pass.</summary>
    public bool rearangePlayers;

    private IControllerHub? registeredHub;

    protected override void Awake()
    {
        RegisterHubHandlers();
        resetPlayerTemplates();
    }

    protected override void Start()
    {
        Log.Info("Start 1");
        CreateSceneIndexes();
        Log.Info("Start 2");
    }

    protected override void OnDestroy()
    {
        if (registeredHub is null) return;
        registeredHub.HubMessage -= OnMessage;
        registeredHub.ProfileChanged -= onDeviceProfileChange;
        registeredHub.HubReady -= OnReady;
        registeredHub.DeviceConnected -= OnConnect;
        registeredHub.DeviceDisconnected -= OnDisconect;
        registeredHub.DeviceAway -= OnDeviceAway;
        registeredHub.DeviceBack -= OnDeviceBack;
        registeredHub.LeaderboardReceived -= OnHighScores;
        registeredHub.ScorePosted -= OnHighScoreStored;
        registeredHub.UserDataLoaded -= OnPersistentDataLoaded;
        registeredHub.UserDataStored -= OnPersistentDataStored;
        registeredHub.AdvertShown -= OnAdShow;
        registeredHub.AdvertCompleted -= OnAdComplete;
        registeredHub.SessionEnded -= OnGameEnd;
        registeredHub = null;
    }

    private void RegisterHubHandlers()
    {
        registeredHub = Hub;
        Hub.SetTurnAwayView(PhoneViews.MaxPlayers);
        Hub.HubMessage += OnMessage;
        Hub.ProfileChanged += onDeviceProfileChange;
        Hub.HubReady += OnReady;
        Hub.DeviceConnected += OnConnect;
        Hub.DeviceDisconnected += OnDisconect;
        Hub.DeviceAway += OnDeviceAway;
        Hub.DeviceBack += OnDeviceBack;
        Hub.LeaderboardReceived += OnHighScores;
        Hub.ScorePosted += OnHighScoreStored;
        Hub.UserDataLoaded += OnPersistentDataLoaded;
        Hub.UserDataStored += OnPersistentDataStored;
        Hub.AdvertShown += OnAdShow;
        Hub.AdvertCompleted += OnAdComplete;
        Hub.SessionEnded += OnGameEnd;
    }

    public void resetPlayerTemplates()
    {
        tempSpawnPoints = new List<GameObject>(spawnPoints);
        tempPlayerTemplates = new List<Prefab>(allPlayerTypes);
    }
}
