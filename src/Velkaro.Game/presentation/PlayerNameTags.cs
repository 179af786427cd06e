using System.Numerics;
using Velkaro.Platform;

namespace Velkaro.Game;

/// <summary>
/// During a round, each player's nickname floats above their character in their colour, so everyone
/// finds their own at a glance. In the lobby the panels above the characters already say who is who.
/// </summary>
public sealed class PlayerNameTags : Behaviour
{
    /// <summary>A rect with a text label, pivot at its bottom centre.</summary>
    public Prefab? tagTemplate;

    /// <summary>How far above the character's feet the tag sits, clear of its head.</summary>
    public float aboveFeet = 2.3f;

    private sealed class NameTag
    {
        public required RectTransform Rect;
        public required TextLabel Label;
        public string? Nickname;
    }

    private readonly Dictionary<int, NameTag> tags = new();
    private readonly List<int> gone = new();
    private QF_Logic? logic;

    /// <summary>The device's tag where one is shown, for tests.</summary>
    public TextLabel? TagOf(int device) => tags.TryGetValue(device, out var t) && t.Label.Enabled ? t.Label : null;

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
            if (!shown) continue;
            var nickname = logic.Hub.NicknameOf(device);
            if (!ReferenceEquals(nickname, tag.Nickname))
            {
                tag.Nickname = nickname;
                tag.Label.Text = logic.GetDeviceNickname(device);
            }
            tag.Label.Color = logic.GetColorRGBAForDevice(device);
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
        tag = new NameTag { Rect = rect, Label = label };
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
