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

    /// <summary>The plate's width per letter of the nickname (wide and narrow letters count more and less), its margin, and its widest text, in reference pixels.</summary>
    public float letterWidth = 10.5f;
    public float plateMargin = 14;
    public float widestText = 150;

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
    private readonly List<NameTag> shownTags = new();

    /// <summary>The gap kept between two tags, and between a tag and a text that keeps clear of it, in reference pixels.</summary>
    public const float Gap = 2;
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
        shownTags.Clear();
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
                tag.Rect.SizeDelta = tag.Rect.SizeDelta with { X = plateMargin + MathF.Min(widestText, TextWidth(tag.Label.Text)) };
            }
            if (tag.Plate is not null) tag.Plate.Color = logic.GetColorRGBAForDevice(device).WithAlpha(0.9f);
            tag.Rect.AnchoredPosition = new Vector2(screen.X, screen.Y);
            shownTags.Add(tag);
        }
        StackOverlapping();
        DropDeparted();
    }

    /// <summary>
    /// Players standing close would have their tags over each other: from the lowest up, a tag that meets one
    /// already placed moves up above it.
    /// </summary>
    private void StackOverlapping()
    {
        for (var i = 1; i < shownTags.Count; i++)
        {
            var t = shownTags[i];
            var j = i - 1;
            while (j >= 0 && shownTags[j].Rect.AnchoredPosition.Y > t.Rect.AnchoredPosition.Y)
            {
                shownTags[j + 1] = shownTags[j];
                j--;
            }
            shownTags[j + 1] = t;
        }
        for (var i = 1; i < shownTags.Count; i++)
        {
            var rect = shownTags[i].Rect;
            for (var j = 0; j < i; j++)
            {
                var below = shownTags[j].Rect.LayoutRect;
                if (!Overlap(rect.LayoutRect, below)) continue;
                rect.AnchoredPosition = rect.AnchoredPosition with { Y = below.Y + below.Height + Gap };
                // Moved up, it may now meet one it had passed; look at all the placed ones again.
                j = -1;
            }
        }
    }

    /// <summary>Where a rectangle meets a shown tag, how far up it must go to clear every tag it meets; 0 when it meets none.</summary>
    public float RaiseToClear(Rect rect)
    {
        var raise = 0f;
        for (var pass = 0; pass <= shownTags.Count; pass++)
        {
            var moved = false;
            foreach (var tag in shownTags)
            {
                if (!tag.Label.Enabled) continue;
                var r = tag.Rect.LayoutRect;
                var at = rect with { Y = rect.Y + raise };
                if (!Overlap(at, r)) continue;
                raise = r.Y + r.Height + Gap - rect.Y;
                moved = true;
            }
            if (!moved) break;
        }
        return raise;
    }

    public static bool Overlap(Rect a, Rect b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    // The drawn label shrinks or shortens a name that is still too wide for its plate.
    private float TextWidth(string text)
    {
        var letters = 0f;
        foreach (var c in text)
            letters += c switch
            {
                'W' or 'M' or '@' => 1.45f,
                'I' or 'J' or 'L' or ' ' or '.' or '\'' or '-' => 0.55f,
                _ => 1f,
            };
        return letterWidth * letters;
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
