using System.Numerics;
using Velkaro.Game.Players;
using Velkaro.Platform.Core;
using Velkaro.Platform.Effects;
using Velkaro.Platform.Rendering;

namespace Velkaro.Game.Content.Characters;

/// <summary>The laser sight template: a thin red line along its forward axis and a dot where it meets something.</summary>
public static class LaserSights
{
    public static readonly Prefab Red = new("laser sight", e =>
    {
        var go = new GameObject(e, "LaserSight");
        go.AddComponent<LineRenderer>(l =>
        {
            // Points in the sight's own frame, so the line turns with the gun.
            l.UseWorldSpace = false;
            l.Width = 0.015f;
            l.Color = Figure.Hex("#ff2a2a").WithAlpha(0.8f);
            l.Additive = true;
            l.SetPosition(0, Vector3.Zero);
            l.SetPosition(1, new Vector3(0, 0, 12));
        });
        var dot = Figure.Ball(go, "LaserDot", new Vector3(0, 0, 12), 0.07f, Figure.Hex("#ff2a2a"));
        dot.GetComponent<MeshRenderer>()!.Material = new Material("Unlit");
        go.AddComponent<QF_LaserSight>(s =>
        {
            s.laserDistance = 12;
            s.distanceFromSource = 0.6f;
            s.laserPoint = dot.Transform;
        });
        return go;
    });
}
