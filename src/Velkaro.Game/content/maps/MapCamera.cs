using System.Numerics;
using Velkaro.Game.Presentation;
using Velkaro.Platform.Core;
using Velkaro.Platform.Geometry;
using Velkaro.Platform.Rendering;

namespace Velkaro.Game.Content.Maps;

/// <summary>
/// The camera of a map: it looks down on the play area at a fixed angle from the south and stands just
/// far enough back that the whole area, a character's height above it included, fits the part of the
/// screen the in-game panels leave free.
/// </summary>
public static class MapCamera
{
    /// <summary>Above the lobby's camera, so the map's camera is the one drawn while the map is loaded.</summary>
    public const float Depth = 10;

    /// <summary>The part of the reference screen the play area must fit: clear of the edges and of the panels along the top.</summary>
    public static readonly Rect SafeArea = new(16, 12, ReferenceScreen.Width - 32, ReferenceScreen.Height - 12 - 96);

    private const float HeadHeight = 2f;

    /// <summary>
    /// The overview camera, placed where its opening glide ends and gliding in from <paramref name="glideFrom"/>
    /// (in the map's coordinates), and the follow camera that C switches to. Each camera sits on a shake
    /// node of its own under the rig that glides or follows, so a shake never stops a move.
    /// </summary>
    public static MapCameras Build(MapScene scene, PlayArea area, float pitch, Color sky, Vector3 glideFrom)
    {
        var rig = scene.Create("Camera Rig");
        var overview = ShakenCamera(rig, "Main Camera", Depth, sky);
        Frame(rig.Transform, overview, area, pitch);
        var start = scene.Create("Camera Start", glideFrom);
        rig.AddComponent<CameraScript>(c => c.zoomFrom = start.Transform);

        var followRig = scene.Create("Follow Camera Rig", area.Centre);
        var follow = ShakenCamera(followRig, "Follow Camera", Depth + 1, sky);
        follow.Enabled = false;
        followRig.AddComponent<CameraController>(c =>
        {
            c.rotateSpeed = 2;
            c.offsetDistance = 8;
            c.offsetHeight = 7;
            c.smoothing = 4;
        });
        rig.AddComponent<FollowCameraSwitch>(s => s.followCamera = follow);
        return new MapCameras(overview, follow);
    }

    private static Camera ShakenCamera(GameObject rig, string name, float depth, Color sky)
    {
        var go = rig.CreateChild(name, Vector3.Zero);
        go.AddComponent<QF_CameraShake>();
        return go.AddComponent<Camera>(c =>
        {
            c.Depth = depth;
            c.FieldOfView = 50;
            c.ClearColor = sky;
        });
    }

    /// <summary>Places the camera: first far enough back that every point fits, then shifted so they sit in the middle of the safe area.</summary>
    public static void Frame(Transform rig, Camera camera, PlayArea area, float pitch)
    {
        var rotation = Rotation.Euler(pitch, 0, 0);
        var back = -Vector3.Transform(Vector3.UnitZ, rotation);
        var target = area.Centre + MapScene.Origin;
        var points = Points(area, MapScene.Origin);
        var distance = 10f;
        for (var pass = 0; pass < 4; pass++)
        {
            float near = 1, far = 200;
            for (var i = 0; i < 40; i++)
            {
                distance = (near + far) / 2;
                rig.SetPositionAndRotation(target + back * distance, rotation);
                if (Fits(camera, points)) far = distance;
                else near = distance;
            }
            distance = far;
            rig.SetPositionAndRotation(target + back * distance, rotation);

            // Centre the points vertically in the safe area by sliding the look-at point along the ground.
            var (low, high) = ScreenSpan(camera, points);
            var offset = (SafeArea.Y + SafeArea.Height / 2) - (low + high) / 2;
            var pixelsPerMetre = (camera.WorldToScreenPoint(target + Vector3.UnitZ).Y - camera.WorldToScreenPoint(target).Y);
            target.Z -= offset / pixelsPerMetre;
        }
        rig.SetPositionAndRotation(target + back * distance, rotation);
    }

    private static Vector3[] Points(PlayArea area, Vector3 origin)
    {
        var corners = area.Corners;
        var points = new Vector3[corners.Length * 2];
        for (var i = 0; i < corners.Length; i++)
        {
            points[2 * i] = origin + corners[i];
            points[2 * i + 1] = origin + corners[i] + new Vector3(0, HeadHeight, 0);
        }
        return points;
    }

    private static bool Fits(Camera camera, Vector3[] points)
    {
        foreach (var p in points)
        {
            var s = camera.WorldToScreenPoint(p);
            if (s.Z <= camera.NearClip || !SafeArea.Contains(new Vector2(s.X, s.Y))) return false;
        }
        return true;
    }

    private static (float Low, float High) ScreenSpan(Camera camera, Vector3[] points)
    {
        float low = float.MaxValue, high = float.MinValue;
        foreach (var p in points)
        {
            var y = camera.WorldToScreenPoint(p).Y;
            low = MathF.Min(low, y);
            high = MathF.Max(high, y);
        }
        return (low, high);
    }
}

/// <summary>A map's two cameras: the overview drawn by default and the follow camera.</summary>
public readonly record struct MapCameras(Camera Overview, Camera Follow)
{
    public Camera[] All => [Overview, Follow];
}
