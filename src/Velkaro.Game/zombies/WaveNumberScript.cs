/*
 * ShowWaveNumber rebuilds the icon row from waveNumber, shows this object, sets a timer that hides
 * it again and triggers the banner. The wave number itself changes only through the reset and
 * increase methods here, so a change becomes visible at the next ShowWaveNumber.
 */
using Velkaro.Platform.Animation;
using Velkaro.Platform.Core;
using Velkaro.Platform.UI;

namespace Velkaro.Game.Zombies;

/// <summary>The Rescue wave counter: skull icons for the waves reached and to come, and the wave banner.</summary>
public sealed class WaveNumberScript : Behaviour
{
    /// <summary>The banner animator's trigger that shows the wave number.</summary>
    public const string ShowBannerTrigger = "showBanner";

    public Prefab? skullFull;
    public Prefab? skullFade;
    public readonly float activeDuration = 10;
    public readonly int maxWave = 3;
    public int waveNumber = 1;
    public GameObject? waveBannerGO;
    public TextLabel? waveBannerTextUI;

    public void ResetWaveNumber() => waveNumber = 1;

    /// <summary>
    /// The cap keeps the number of faded icons, maxWave - waveNumber, from going below zero.
    /// </summary>
    public void IncreaseWaveNumber() => waveNumber = Math.Min(waveNumber + 1, maxWave);

    public int GetWaveNumber() => waveNumber;

    public void ShowWaveNumber()
    {
        // Loops over a copy, because destroying children may alter the list being walked.
        foreach (var child in Transform.Children.ToArray()) Destroy(child.GameObject);
        GameObject.SetActive(true);
        for (var i = 0; i < waveNumber; i++) AddIcon(skullFull);
        // Wave 2 of 3 gives two full icons and one faded.
        for (var i = 0; i < maxWave - waveNumber; i++) AddIcon(skullFade);
        // Drops a hide still pending from an earlier call, which would otherwise cut this showing
        // short.
        CancelInvoke(nameof(Hide));
        Invoke(nameof(Hide), activeDuration);
        ShowWaveBanner();
    }

    public void Hide() => GameObject.SetActive(false);

    private void AddIcon(Prefab? icon)
    {
        if (icon is not null) Instantiate(icon, Transform);
    }

    private void ShowWaveBanner()
    {
        waveBannerGO?.GetComponent<Animator>()?.SetTrigger(ShowBannerTrigger);
        if (waveBannerTextUI is null) return;
        waveBannerTextUI.Text = waveNumber switch
        {
            1 => "FIRST WAVE!",
            2 => "SECOND WAVE!",
            3 => "FINAL WAVE!",
            _ => "",
        };
    }
}
