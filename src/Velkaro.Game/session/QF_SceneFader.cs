using System.Collections;
using Velkaro.Platform.Core;
using Velkaro.Platform.Routines;
using Velkaro.Platform.UI;
using Velkaro.Shared.Logging;

namespace Velkaro.Game.Session;

public enum FadeDirection
{
    /// <summary>Covers the screen: the overlay goes from transparent to opaque.</summary>
    In = 0,
    /// <summary>Uncovers the screen: the overlay goes from opaque to transparent and is switched off.</summary>
    Out = 1,
}

/// <summary>
/// Covers and uncovers the screen with a full-screen overlay, and combines those fades with adding a
/// map to the lobby and removing it again. Every operation but <see cref="SetColorImage"/> is a
/// routine for the caller to start on its own object.
/// </summary>
public sealed class QF_SceneFader : Behaviour
{
    /// <summary>The time a full fade takes, and the delay others use to wait for one.</summary>
    public const float fadeSpeed = 0.8f;

    /// <summary>The full-screen overlay; only its opacity is changed.</summary>
    public Image? fadeOutUIImage;

    protected override void OnEnable() => StartCoroutine(Fade(FadeDirection.Out));

    public IEnumerator Fade(FadeDirection fadeDirection)
    {
        float alpha, end;
        if (fadeDirection == FadeDirection.Out)
        {
            alpha = 1;
            end = 0;
        }
        else
        {
            alpha = 0;
            end = 1;
        }

        if (fadeDirection == FadeDirection.In)
        {
            SetOverlay(true);
            while (alpha <= end)
            {
                SetColorImage(ref alpha, FadeDirection.In);
                yield return null;
            }
        }
        else
        {
            while (alpha >= end)
            {
                SetColorImage(ref alpha, FadeDirection.Out);
                yield return null;
            }
            SetOverlay(false);
        }
    }

    public IEnumerator FadeInOut()
    {
        StartCoroutine(Fade(FadeDirection.In));
        yield return Wait.Seconds(fadeSpeed);
        StartCoroutine(Fade(FadeDirection.Out));
    }

    public IEnumerator FadeInUnload()
    {
        StartCoroutine(Fade(FadeDirection.In));
        yield return Wait.Seconds(fadeSpeed);
        UnloadMap();
    }

    public IEnumerator FadeInUnloadFadeOut()
    {
        StartCoroutine(Fade(FadeDirection.In));
        yield return Wait.Seconds(fadeSpeed);
        UnloadMap();
        yield return Wait.Seconds(fadeSpeed);
        StartCoroutine(Fade(FadeDirection.Out));
    }

    public IEnumerator FadeAndLoadScene(FadeDirection fadeDirection, int sceneIndex)
    {
        yield return Fade(fadeDirection);
        Scenes.LoadAdditive(sceneIndex);
    }

    public IEnumerator LoadSceneAndFade(FadeDirection fadeDirection, int sceneIndex)
    {
        Scenes.LoadAdditive(sceneIndex);
        yield return Wait.Seconds(1f);
        yield return Fade(fadeDirection);
    }

    /// <summary>One step of a fade: applies <paramref name="alpha"/> to the overlay, then moves it on by this frame's share.</summary>
    public void SetColorImage(ref float alpha, FadeDirection fadeDirection)
    {
        if (fadeOutUIImage is not null) fadeOutUIImage.Color = fadeOutUIImage.Color.WithAlpha(alpha);
        var s = fadeDirection == FadeDirection.Out ? -1f : 1f;
        alpha += s * (Time.DeltaTime / fadeSpeed);
    }

    private void SetOverlay(bool on)
    {
        if (fadeOutUIImage is not null) fadeOutUIImage.Enabled = on;
    }

    // The map is always the scene at position 1 while one is loaded.
    private void UnloadMap()
    {
        if (Scenes.LoadedCount < 2)
        {
            Log.Warning("no map loaded to remove");
            return;
        }
        Scenes.UnloadAsync(Scenes.LoadedAt(1).Name);
    }
}
