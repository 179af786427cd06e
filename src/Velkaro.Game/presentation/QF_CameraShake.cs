using System.Numerics;
using Velkaro.Platform.Core;
using Velkaro.Platform.Rendering;

namespace Velkaro.Game.Presentation;

/// <summary>
/// Shakes a camera by jittering its local position around its resting point. It holds that node at
/// rest every frame it is not shaking, so it sits on a node of its own under whatever moves the camera.
/// It shakes only while game time runs.
/// </summary>
public sealed class QF_CameraShake : Behaviour
{
    public Transform? camNode;
    public float shakeDuration;
    public float shakeAmount = 0.7f;
    public float decreaseFactor = 1.0f;
    public Vector3 originalPos;

    protected override void Awake() => camNode ??= Transform;

    protected override void OnEnable() => originalPos = camNode!.LocalPosition;

    public void ShakeForDuration(float duration) => shakeDuration = duration;

    public void ShakeStart() => shakeDuration = 10;

    public void ShakeStop() => shakeDuration = 0;

    /// <summary>Shakes the camera the screen is drawn with, when it has a shake.</summary>
    public static void ShakeMain(Engine engine, float duration) =>
        Camera.Main(engine)?.GetComponent<QF_CameraShake>()?.ShakeForDuration(duration);

    protected override void Update()
    {
        // A pause holds the shake at rest, its time left kept for the resume.
        if (Time.DeltaTime <= 0)
        {
            camNode!.LocalPosition = originalPos;
            return;
        }
        if (shakeDuration > 0)
        {
            camNode!.LocalPosition = originalPos + Random.InsideUnitSphere() * shakeAmount;
            shakeDuration -= Time.DeltaTime * decreaseFactor;
        }
        else
        {
            shakeDuration = 0;
            camNode!.LocalPosition = originalPos;
        }
    }
}
