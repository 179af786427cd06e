using System.Collections;
using System.Numerics;
using Velkaro.Game.Players;
using Velkaro.Game.Session;
using Velkaro.Platform.Core;
using Velkaro.Platform.Geometry;
using Velkaro.Platform.Rendering;
using Velkaro.Platform.Routines;

namespace Velkaro.Game.Presentation;

/// <summary>
/// The opening glide: the camera is placed where it should end, the overview of the whole play area; at start it
/// jumps close to the players, looking at them as it will look at the area, and glides out to its placed position,
/// so the round opens on the team and ends on the view that holds them all. A map without players glides in from
/// <see cref="zoomFrom"/>.
/// </summary>
public sealed class CameraScript : Behaviour
{
    public const float OpeningGlide = 10;
    public const float RepeatGlide = 1;

    /// <summary>The share of the picture's height and width the players fill at the glide's start, and the closest it comes.</summary>
    public const float PlayersShare = 0.5f;
    public const float NearestDistance = 9;

    public Transform? zoomFrom;
    public Vector3 zoomTo;

    private Routine? glide;
    private Camera? view;
    private QF_Logic? logic;

    /// <summary>Whether a glide is still to come or on its way; from the moment the camera goes live.</summary>
    public bool IsGliding { get; private set; }

    protected override void Awake() => IsGliding = zoomFrom is not null;

    protected override void Start()
    {
        zoomTo = Transform.Position;
        if (zoomFrom is not null) Glide(OpeningGlide);
    }

    /// <summary>Glides again from the start point, in a second.</summary>
    public void ZoomCamera()
    {
        if (zoomFrom is not null) Glide(RepeatGlide);
    }

    // Two glides setting the position in the same frame would fight; the newer one wins.
    private void Glide(float duration)
    {
        StopCoroutine(glide);
        IsGliding = true;
        glide = StartCoroutine(GlideOut(duration));
    }

    private IEnumerator GlideOut(float duration)
    {
        var t = 0f;
        while (t < duration)
        {
            // The start follows the players: they may still be set down on their spawn points as the glide begins.
            var from = PlayersView() ?? zoomFrom?.Position ?? zoomTo;
            var s = t / duration;
            Transform.Position = Vector3.Lerp(from, zoomTo, s * s * (3 - 2 * s));
            yield return null;
            t += Time.DeltaTime;
        }
        Transform.Position = zoomTo;
        IsGliding = false;
    }

    /// <summary>
    /// Where the camera, turned as it is, looks at the players' middle from just far enough back that they fill
    /// <see cref="PlayersShare"/> of the picture; null without players.
    /// </summary>
    public Vector3? PlayersView()
    {
        view ??= GetComponentInChildren<Camera>();
        logic ??= FindWithTag(Tags.QFLogic)?.GetComponent<QF_Logic>();
        if (view is null || logic is null) return null;
        var centre = Vector3.Zero;
        var count = 0;
        foreach (var p in logic.players.Values)
        {
            if (!IsShown(p)) continue;
            centre += p!.Transform.Position;
            count++;
        }
        if (count == 0) return null;
        centre /= count;

        var (forward, right, up) = (Transform.Forward, Transform.Right, Transform.Up);
        var tanY = MathF.Tan(view.FieldOfView * 0.5f * Rotation.Deg2Rad) * PlayersShare;
        var tanX = tanY * ReferenceScreen.Width / ReferenceScreen.Height;
        var distance = NearestDistance;
        foreach (var p in logic.players.Values)
        {
            if (!IsShown(p)) continue;
            // Feet and head: the camera at centre − forward × d sees a point at depth d + along, off by across and above.
            for (var h = 0f; h <= 2f; h += 2f)
            {
                var d = p!.Transform.Position + new Vector3(0, h, 0) - centre;
                var along = Vector3.Dot(d, forward);
                distance = MathF.Max(distance, MathF.Abs(Vector3.Dot(d, right)) / tanX - along);
                distance = MathF.Max(distance, MathF.Abs(Vector3.Dot(d, up)) / tanY - along);
            }
        }
        return centre - forward * distance;
    }

    // A character on this map: one still in the lobby's scene is not set down here yet.
    private bool IsShown(QF_Player? p) => Exists(p) && p!.GameObject.ActiveInHierarchy && p.GameObject.Scene == GameObject.Scene;
}
