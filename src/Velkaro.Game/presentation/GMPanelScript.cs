using System.Collections;
using Velkaro.Platform.Core;
using Velkaro.Platform.Rendering;
using Velkaro.Platform.UI;

namespace Velkaro.Game.Presentation;

/// <summary>
/// One mode panel of the lobby's mode select. The selected panel is in colour, a little larger, with a
/// white title and visible descriptions; the other is gray, its title dimmed, texts faded out.
/// </summary>
public sealed class GMPanelScript : Behaviour
{
    public delegate void PanelDelegate(float amount, TextLabel? item);

    public U_GrayscaleScript? imageScript;
    public TextLabel? modeNameLabel;
    public TextLabel? modeDescLabel;
    public TextLabel? modeDescLabel2;
    public TextLabel? modeInfoLabel1;
    public TextLabel? modeInfoLabel2;
    public RectTransform? panelRect;
    public readonly float duration = 0.3f;
    public int gameModeID;

    /// <summary>The size of the panel when not selected; selected, it grows by <see cref="selectedGrowth"/> each way.</summary>
    public System.Numerics.Vector2 unselectedSize = new(400, 400);
    public float selectedGrowth = 20;

    /// <summary>The title's gray when not selected: 0 is black.</summary>
    public float unselectedTitleShade;

    protected override void Start()
    {
        imageScript = GetComponentInChildren<U_GrayscaleScript>();
        panelRect = GetComponent<RectTransform>();
        if (gameModeID == (int)GameMode.Endless) SelectPanel(true);
        else SelectPanelNoAnim(false);
    }

    public void SelectPanel(bool select)
    {
        // A hidden panel cannot animate (its routines would not run); it takes its end state at once.
        if (!GameObject.ActiveInHierarchy)
        {
            SelectPanelNoAnim(select);
            return;
        }
        imageScript?.StartGrayScaleRoutineDirection(select);
        StartCoroutine(GrayScaleRoutine(SetGrayscale, null, duration, select));
        StartCoroutine(GrayScaleRoutine(SetFade, modeDescLabel, duration, select));
        StartCoroutine(GrayScaleRoutine(SetFade, modeDescLabel2, duration, select));
        if (modeInfoLabel1 is not null) StartCoroutine(GrayScaleRoutine(SetFade, modeInfoLabel1, duration, select));
        if (modeInfoLabel2 is not null) StartCoroutine(GrayScaleRoutine(SetFade, modeInfoLabel2, duration, select));
        StartCoroutine(GrayScaleRoutine(SetScale, null, duration, select));
    }

    public void SelectPanelNoAnim(bool select)
    {
        float a = select ? 1 : 0;
        imageScript?.SetGrayscale(1 - a);
        SetGrayscale(a, null);
        SetFade(a, modeDescLabel);
        SetFade(a, modeDescLabel2);
        if (modeInfoLabel1 is not null) SetFade(a, modeInfoLabel1);
        if (modeInfoLabel2 is not null) SetFade(a, modeInfoLabel2);
        SetScale(a, null);
    }

    /// <summary>The title's shade: white when selected (1), <see cref="unselectedTitleShade"/> when not (0).</summary>
    public void SetGrayscale(float amount, TextLabel? item)
    {
        var shade = unselectedTitleShade + (1 - unselectedTitleShade) * amount;
        if (modeNameLabel is not null) modeNameLabel.Color = new Color(shade, shade, shade, 1);
    }

    public static void SetFade(float amount, TextLabel? item)
    {
        if (item is not null) item.Color = item.Color.WithAlpha(amount);
    }

    public void SetScale(float amount, TextLabel? item)
    {
        var grow = selectedGrowth * amount;
        panelRect?.SetSize(unselectedSize.X + grow, unselectedSize.Y + grow);
    }

    private IEnumerator GrayScaleRoutine(PanelDelegate method, TextLabel? item, float length, bool isGrayscale)
    {
        float t = 0;
        while (t < length)
        {
            method(isGrayscale ? t / length : 1 - t / length, item);
            var frame = Time.DeltaTime;
            yield return null;
            t += frame;
        }
        method(isGrayscale ? 1 : 0, item);
    }
}
