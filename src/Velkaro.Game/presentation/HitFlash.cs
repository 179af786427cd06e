using Velkaro.Platform.Core;
using Velkaro.Platform.Rendering;

namespace Velkaro.Game.Presentation;

/// <summary>A zombie flashes pale for a moment when a hit lands, so every hit is seen where it lands.</summary>
public sealed class HitFlash : Behaviour
{
    public float seconds = 0.09f;
    public Color flashColor = new(1f, 0.95f, 0.9f);

    /// <summary>How far the colours go towards the flash colour.</summary>
    public float strength = 0.65f;

    private MeshRenderer[] renderers = [];
    private Color[] baseColors = [];
    private double flashingUntil = double.NegativeInfinity;
    private bool lit;

    protected override void Start()
    {
        renderers = GameObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true).ToArray();
        baseColors = renderers.Select(r => r.Color).ToArray();
    }

    public void Flash()
    {
        flashingUntil = Time.ScaledTime + seconds;
        if (lit) return;
        lit = true;
        for (var i = 0; i < renderers.Length; i++) renderers[i].Color = Color.Lerp(baseColors[i], flashColor, strength);
    }

    protected override void Update()
    {
        if (!lit || Time.ScaledTime < flashingUntil) return;
        lit = false;
        for (var i = 0; i < renderers.Length; i++) renderers[i].Color = baseColors[i];
    }
}
