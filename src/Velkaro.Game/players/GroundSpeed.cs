using System.Numerics;
using Velkaro.Platform.Geometry;

namespace Velkaro.Game.Players;

/// <summary>How fast a figure moves over the ground, smoothed, from where its object stands each frame.</summary>
internal struct GroundSpeed
{
    private Vector3 last;

    public float Value { get; private set; }

    public void StartAt(Vector3 position) => last = position;

    public void Update(Vector3 position, float dt)
    {
        var moved = (position - last).Flat().Length();
        last = position;
        Value = Vectors.Lerp(Value, moved / dt, dt * 10);
    }
}
