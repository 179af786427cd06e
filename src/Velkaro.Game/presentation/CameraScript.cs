using System.Collections;
using System.Numerics;
using Velkaro.Platform.Core;
using Velkaro.Platform.Routines;

namespace Velkaro.Game.Presentation;

/// <summary>
/// The opening glide: the camera is placed where it should end, jumps to <see cref="zoomFrom"/> at start
/// and glides back to its placed position.
/// </summary>
public sealed class CameraScript : Behaviour
{
    public const float OpeningGlide = 10;
    public const float RepeatGlide = 1;

    public Transform? zoomFrom;
    public Vector3 zoomTo;

    private Routine? glide;

    /// <summary>Whether a glide is still to come or on its way; from the moment the camera goes live.</summary>
    public bool IsGliding { get; private set; }

    protected override void Awake() => IsGliding = zoomFrom is not null;

    protected override void Start()
    {
        zoomTo = Transform.Position;
        if (zoomFrom is not null) Glide(zoomFrom.Position, OpeningGlide);
    }

    /// <summary>Glides again from the start point, in a second.</summary>
    public void ZoomCamera()
    {
        if (zoomFrom is not null) Glide(zoomFrom.Position, RepeatGlide);
    }

    // Two glides setting the position in the same frame would fight; the newer one wins.
    private void Glide(Vector3 from, float duration)
    {
        StopCoroutine(glide);
        IsGliding = true;
        glide = StartCoroutine(LerpFromTo(from, zoomTo, duration));
    }

    private IEnumerator LerpFromTo(Vector3 pos1, Vector3 pos2, float duration)
    {
        var t = 0f;
        while (t < duration)
        {
            Transform.Position = Vector3.Lerp(pos1, pos2, t / duration);
            yield return null;
            t += Time.DeltaTime;
        }
        Transform.Position = pos2;
        IsGliding = false;
    }
}
