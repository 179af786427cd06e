using System.Numerics;
using Velkaro.Game.Session;
using Velkaro.Platform.Core;
using Velkaro.Platform.Rendering;
using Velkaro.Platform.UI;

namespace Velkaro.Game.Presentation;

/// <summary>
/// During a round, each player's nickname floats above their character on a plate in their colour,
/// so everyone finds their own at a glance. In the lobby the panels above the characters already say
/// who is who.
/// </summary>
public sealed class PlayerNameTags : Behaviour
{
    /// <summary>A rect with a plate graphic and a child text label, pivot at its bottom centre.</summary>
    public Prefab? tagTemplate;

    /// <summary>The plate's width per letter of the nickname, and its margin, in reference pixels.</summary>
    public float letterWidth = 9.5f;
    public float plateMargin = 14;

    /// <summary>How far above the character's feet the tag sits, clear of its head.</summary>
    public float aboveFeet = 2.3f;

    private sealed class NameTag
    {
        public required RectTransform Rect;
        public required TextLabel Label;
        public Graphic? Plate;
        public string? Nickname;
    }

    private readonly Dictionary<int, NameTag> tags = new();
    private readonly List<int> gone = new();
    private QF_Logic? logic;

    /// <summary>The device's tag where one is shown, for tests.</summary>
    public TextLabel? TagOf(int device) => tags.TryGetValue(device, out var t) && t.Label.Enabled ? t.Label : null;

    /// <summary>The plate behind the device's tag, for tests.</summary>
    public Graphic? PlateOf(int device) => tags.TryGetValue(device, out var t) ? t.Plate : null;

    protected override void LateUpdate()
    {
        logic ??= FindWithTag(Tags.QFLogic)?.GetComponent<QF_Logic>();
        if (logic is null) return;
        var camera = Camera.Main(Engine);
        var inRound = logic.gameView == QF_Logic.GameView.InGame && camera is not null;
        foreach (var (device, player) in logic.players)
        {
            var tag = TagFor(device);
            if (tag is null) continue;
            var shown = inRound && Exists(player) && player!.GameObject.ActiveInHierarchy;
            var screen = shown ? camera!.WorldToScreenPoint(player!.Transform.Position + new Vector3(0, aboveFeet, 0)) : default;
            shown &= screen.Z > 0;
            tag.Label.Enabled = shown;
            if (tag.Plate is not null) tag.Plate.Enabled = shown;
            if (!shown) continue;
            var nickname = logic.Hub.NicknameOf(device);
            if (!ReferenceEquals(nickname, tag.Nickname))
            {
                tag.Nickname = nickname;
                tag.Label.Text = logic.GetDeviceNickname(device);
                tag.Rect.SizeDelta = tag.Rect.SizeDelta with { X = plateMargin + letterWidth * tag.Label.Text.Length };
            }
            if (tag.Plate is not null) tag.Plate.Color = logic.GetColorRGBAForDevice(device).WithAlpha(0.9f);
            tag.Rect.AnchoredPosition = new Vector2(screen.X, screen.Y);
        }
        DropDeparted();
    }

    private NameTag? TagFor(int device)
    {
        if (tags.TryGetValue(device, out var tag)) return tag;
        if (tagTemplate is null) return null;
        var go = Instantiate(tagTemplate, Transform);
        var rect = go.GetComponent<RectTransform>();
        var label = go.GetComponentInChildren<TextLabel>();
        if (rect is null || label is null) return null;
        tag = new NameTag { Rect = rect, Label = label, Plate = go.GetComponent<Graphic>() };
        tags[device] = tag;
        return tag;
    }

    private void DropDeparted()
    {
        if (tags.Count == logic!.players.Count) return;
        gone.Clear();
        foreach (var device in tags.Keys)
            if (!logic.players.ContainsKey(device)) gone.Add(device);
        foreach (var device in gone)
        {
            Destroy(tags[device].Rect.GameObject);
            tags.Remove(device);
        }
    }
}
