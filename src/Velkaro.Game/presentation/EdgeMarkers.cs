using System.Numerics;
using Velkaro.Game.Session;
using Velkaro.Game.Zombies;
using Velkaro.Platform.Core;
using Velkaro.Platform.Rendering;
using Velkaro.Platform.UI;

namespace Velkaro.Game.Presentation;

/// <summary>
/// A living player or zombie outside the picture gets a marker on the edge of the screen, in the
/// direction it is: players in their colour, zombies in the zombie colour. Markers are pooled.
/// </summary>
public sealed class EdgeMarkers : Behaviour
{
    /// <summary>A small rect with a graphic (a dot), pivot at its centre.</summary>
    public Prefab? markerTemplate;
    public Color zombieColor = new(0.55f, 0.85f, 0.25f);
    public float margin = 12;

    private readonly List<Graphic> pool = new();
    private readonly List<GameObject> zombies = new();
    private QF_Logic? logic;
    private int used;

    /// <summary>The markers on screen now, with where they stand (tests).</summary>
    public IEnumerable<(Vector2 At, Color Color)> Showing =>
        pool.Take(used).Select(m => (m.GetComponent<RectTransform>()!.AnchoredPosition, m.Color));

    protected override void LateUpdate()
    {
        used = 0;
        logic ??= FindWithTag(Tags.QFLogic)?.GetComponent<QF_Logic>();
        var camera = Camera.Main(Engine);
        if (logic is not null && camera is not null && logic.gameView == QF_Logic.GameView.InGame)
        {
            foreach (var (device, player) in logic.players)
                if (Exists(player) && player!.alive && player.GameObject.ActiveInHierarchy)
                    MarkIfOutside(camera, player.Transform.Position, logic.GetColorRGBAForDevice(device));
            zombies.Clear();
            Engine.FindGameObjectsWithTag(Tags.Zombie, zombies);
            foreach (var z in zombies)
                if (z.GetComponent<ZombieScript>() is { isDead: false }) MarkIfOutside(camera, z.Transform.Position, zombieColor);
            // Held past the frame, the list would keep the last round's zombies, and their map, alive.
            zombies.Clear();
        }
        for (var i = used; i < pool.Count; i++) pool[i].Enabled = false;
    }

    private void MarkIfOutside(Camera camera, Vector3 world, Color color)
    {
        var screen = camera.WorldToScreenPoint(world + new Vector3(0, 1, 0));
        var at = new Vector2(screen.X, screen.Y);
        var inside = screen.Z > 0 && at.X >= 0 && at.X <= ReferenceScreen.Width && at.Y >= 0 && at.Y <= ReferenceScreen.Height;
        if (inside) return;
        var centre = new Vector2(ReferenceScreen.Width, ReferenceScreen.Height) / 2;
        var away = at - centre;
        // Behind the camera the projection mirrors: the marker goes to the opposite side.
        if (screen.Z <= 0) away = -away;
        if (away == Vector2.Zero) away = new Vector2(0, -1);
        var half = centre - new Vector2(margin, margin);
        var scale = MathF.Min(half.X / MathF.Max(MathF.Abs(away.X), 1e-3f), half.Y / MathF.Max(MathF.Abs(away.Y), 1e-3f));
        var marker = NextMarker();
        if (marker is null) return;
        marker.Enabled = true;
        marker.Color = color;
        marker.GetComponent<RectTransform>()!.AnchoredPosition = centre + away * scale;
    }

    private Graphic? NextMarker()
    {
        if (used < pool.Count) return pool[used++];
        if (markerTemplate is null) return null;
        var image = Instantiate(markerTemplate, Transform).GetComponentInChildren<Graphic>();
        if (image is null) return null;
        pool.Add(image);
        used++;
        return image;
    }
}
