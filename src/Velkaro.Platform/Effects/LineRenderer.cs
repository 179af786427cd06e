using System.Numerics;
using Velkaro.Platform.Animation;
using Velkaro.Platform.Core;
using Velkaro.Platform.Rendering;

namespace Velkaro.Platform.Effects;

/// <summary>A line through points (a laser sight): drawn by the window while enabled, with a width and a colour.</summary>
public sealed class LineRenderer : Behaviour, ISystemMember
{
    private Vector3[] positions = new Vector3[2];
    private int positionCount = 2;
    private int memberSlot = -1;

    int ISystemMember.MemberSlot
    {
        get => memberSlot;
        set => memberSlot = value;
    }

    /// <summary>Points are world positions; otherwise they are local to the object.</summary>
    public bool UseWorldSpace { get; set; } = true;

    public float Width { get; set; } = 0.05f;

    public Color Color { get; set; } = Color.White;

    /// <summary>Drawn glowing (adding light).</summary>
    public bool Additive { get; set; }

    /// <summary>How many points the line has; new points start at the origin.</summary>
    public int PositionCount
    {
        get => positionCount;
        set
        {
            var n = Math.Max(0, value);
            if (n > positions.Length) Array.Resize(ref positions, n);
            for (var i = positionCount; i < n; i++) positions[i] = Vector3.Zero;
            positionCount = n;
        }
    }

    public ReadOnlySpan<Vector3> Positions => positions.AsSpan(0, positionCount);

    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index >= (uint)positionCount) throw new ArgumentOutOfRangeException(nameof(index));
        positions[index] = position;
    }

    public Vector3 GetPosition(int index)
    {
        if ((uint)index >= (uint)positionCount) throw new ArgumentOutOfRangeException(nameof(index));
        return positions[index];
    }

    public void SetPositions(ReadOnlySpan<Vector3> points)
    {
        PositionCount = points.Length;
        points.CopyTo(positions);
    }

    /// <summary>Point <paramref name="index"/> in world space, whichever space the points are in.</summary>
    public Vector3 WorldPosition(int index) => UseWorldSpace ? GetPosition(index) : Transform.TransformPoint(GetPosition(index));

    protected override void OnEnable() => Engine.GetSystem<EffectsSystem>().Add(this);

    protected override void OnDisable() => Engine.GetSystem<EffectsSystem>().Remove(this);
}
