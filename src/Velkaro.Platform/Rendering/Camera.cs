using System.Numerics;
using Velkaro.Platform.Core;
using Velkaro.Platform.Geometry;

namespace Velkaro.Platform.Rendering;

/// <summary>
/// A perspective camera at its object's transform, looking along its forward axis. The enabled camera of
/// highest depth draws the scene; with none enabled only the interface is drawn.
/// Screen points are reference pixels (see <see cref="ReferenceScreen"/>), with z the distance along forward.
/// </summary>
public sealed class Camera : Behaviour
{
    /// <summary>Of the enabled cameras, the one with the highest depth draws.</summary>
    public float Depth { get; set; }

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClip { get; set; } = 0.3f;

    public float FarClip { get; set; } = 1000f;

    public Color ClearColor { get; set; } = new(0.19f, 0.30f, 0.47f);

    /// <summary>The enabled camera of highest depth (the first enabled of equal depth), or null.</summary>
    public static Camera? Main(Engine engine) => engine.GetSystem<RenderWorld>().MainCamera();

    /// <summary>The world point seen at screen point (x, y) at distance z in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var tanHalf = MathF.Tan(FieldOfView * 0.5f * Rotation.Deg2Rad);
        var ndcX = screen.X / ReferenceScreen.Width * 2f - 1f;
        var ndcY = screen.Y / ReferenceScreen.Height * 2f - 1f;
        var rotation = Transform.Rotation;
        var local = new Vector3(ndcX * ReferenceScreen.Aspect * tanHalf * screen.Z, ndcY * tanHalf * screen.Z, screen.Z);
        return Transform.Position + Vector3.Transform(local, rotation);
    }

    /// <summary>The screen point of a world point; z is its distance along the camera's forward (negative behind it).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var tanHalf = MathF.Tan(FieldOfView * 0.5f * Rotation.Deg2Rad);
        var local = Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));
        if (MathF.Abs(local.Z) < 1e-6f) local.Z = 1e-6f;
        var ndcX = local.X / (local.Z * tanHalf * ReferenceScreen.Aspect);
        var ndcY = local.Y / (local.Z * tanHalf);
        return new Vector3((ndcX + 1f) * 0.5f * ReferenceScreen.Width, (ndcY + 1f) * 0.5f * ReferenceScreen.Height, local.Z);
    }

    protected override void OnEnable() => Engine.GetSystem<RenderWorld>().CameraList.Add(this);

    protected override void OnDisable() => Engine.GetSystem<RenderWorld>().CameraList.Remove(this);
}
