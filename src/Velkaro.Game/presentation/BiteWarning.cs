using System.Numerics;
using Velkaro.Platform.Audio;
using Velkaro.Platform.Core;
using Velkaro.Platform.Effects;

namespace Velkaro.Game.Presentation;

/// <summary>
/// When a zombie starts its bite, a red ring pulses around the player it has caught and a short
/// sting sounds: a bite kills at once, so the warning must come before the teeth close.
/// </summary>
public sealed class BiteWarning : Behaviour
{
    /// <summary>A child with a projector (the ring), off until a warning.</summary>
    public GameObject? ring;
    public AudioClip? warningSound;
    public float seconds = 0.7f;

    private GameObject? victim;
    private double until = double.NegativeInfinity;
    private float baseSize;

    public bool Warning => ring is not null && ring.ActiveSelf;

    protected override void Start()
    {
        baseSize = ring?.GetComponent<Projector>()?.Size ?? 1;
        ring?.SetActive(false);
    }

    public void Warn(GameObject player)
    {
        if (ring is null) return;
        victim = player;
        until = Time.ScaledTime + seconds;
        ring.SetActive(true);
        if (warningSound is not null) GetComponent<AudioSource>()?.PlayOneShot(warningSound, 0.7f);
        Follow();
    }

    public void Stop()
    {
        until = double.NegativeInfinity;
        ring?.SetActive(false);
    }

    protected override void Update()
    {
        if (ring is null || !ring.ActiveSelf) return;
        if (Time.ScaledTime >= until || !Exists(victim)) Stop();
        else Follow();
    }

    private void Follow()
    {
        ring!.Transform.Position = victim!.Transform.Position + new Vector3(0, 0.03f, 0);
        var pulse = 1 + 0.25f * MathF.Sin((float)(until - Time.ScaledTime) * 18);
        if (ring.GetComponent<Projector>() is { } projector) projector.Size = baseSize * pulse;
    }
}
