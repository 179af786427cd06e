using System.Numerics;
using Velkaro.Platform;

namespace Velkaro.Game;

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

    public static Camera Build(MapScene scene, PlayArea area, float pitch, Color sky)
    {
        var go = scene.Create("Main Camera");
        var camera = go.AddComponent<Camera>(c =>
        {
            c.Depth = Depth;
            c.FieldOfView = 50;
            c.ClearColor = sky;
        });
        Frame(camera, area, pitch);
        return camera;
    }

    /// <summary>Places the camera: first far enough back that every point fits, then shifted so they sit in the middle of the safe area.</summary>
    public static void Frame(Camera camera, PlayArea area, float pitch)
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
                camera.Transform.SetPositionAndRotation(target + back * distance, rotation);
                if (Fits(camera, points)) far = distance;
                else near = distance;
            }
            distance = far;
            camera.Transform.SetPositionAndRotation(target + back * distance, rotation);

            // Centre the points vertically in the safe area by sliding the look-at point along the ground.
            var (low, high) = ScreenSpan(camera, points);
            var offset = (SafeArea.Y + SafeArea.Height / 2) - (low + high) / 2;
            var pixelsPerMetre = (camera.WorldToScreenPoint(target + Vector3.UnitZ).Y - camera.WorldToScreenPoint(target).Y);
            target.Z -= offset / pixelsPerMetre;
        }
        camera.Transform.SetPositionAndRotation(target + back * distance, rotation);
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
