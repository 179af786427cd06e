using System.Collections;
using Velkaro.Platform.Core;
using Velkaro.Platform.UI;

namespace Velkaro.Game.Presentation;

/// <summary>Fades a mode panel's picture between colour and gray through its material's "_GrayscaleAmount".</summary>
public sealed class U_GrayscaleScript : Behaviour
{
    public const string GrayscaleProperty = "_GrayscaleAmount";

    public Image? imageRenderer;
    public readonly float duration = 0.3f;

    protected override void Start() => imageRenderer = GetComponent<Image>();

    /// <summary>Turns the picture toward colour when selected, toward gray when not.</summary>
    public void StartGrayScaleRoutineDirection(bool select) => StartCoroutine(GrayScaleRoutine(duration, !select));

    public void SetGrayscale(float amount)
    {
        imageRenderer ??= GetComponent<Image>();
        imageRenderer?.Material?.SetFloat(GrayscaleProperty, amount);
    }

    private IEnumerator GrayScaleRoutine(float length, bool isGrayscale)
    {
        float t = 0;
        while (t < length)
        {
            SetGrayscale(isGrayscale ? t / length : 1 - t / length);
            var frame = Time.DeltaTime;
            yield return null;
            t += frame;
        }
        SetGrayscale(isGrayscale ? 1 : 0);
    }
}
