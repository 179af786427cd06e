using System.Collections;
using System.Numerics;
using Velkaro.Game.Presentation;
using Velkaro.Game.Session;
using Velkaro.Game.Zombies;
using Velkaro.Platform.Core;
using Velkaro.Platform.Rendering;

namespace Velkaro.Game.Players;

// Death, revival, murder, burning and the blood pool.
public abstract partial class QF_Player
{
    public virtual void Die()
    {
        if (!alive) return;
        PlayBloodBurst();
        ShowPhoneView(PhoneViews.Dead);
        alive = false;
        joystickIsPressed = false;
        ReportState(PlayerState.Dead);
        SetTrigger(CharacterParameters.Die);
        projectedDisk?.SetActive(false);
        SetBodyActive(false);
        StartCoroutine(ScaleBlood());
        Level?.DecreasePlayersInLevel();
        reviveTrigger?.SetActive(true);
    }

    public virtual void Revive()
    {
        if (alive) return;
        reviveTrigger?.SetActive(false);
        ShowPhoneView(PhoneViews.InGame);
        alive = true;
        murdered = false;
        joystickIsPressed = false;
        // A new life burns like the first: with the resistance left at 0 a player would be fire-proof for ever.
        FireResistance = FullFireResistance;
        ReportState(PlayerState.Alive);
        SetTrigger(CharacterParameters.Revive);
        projectedDisk?.SetActive(true);
        Level?.IncreasePlayersInLevel();
        SetBodyActive(true);
        StartCoroutine(ScaleBloodToZero());
    }

    /// <summary>The level script of the map being played, if any.</summary>
    private LevelScript? Level => FindWithTag(Tags.LevelScript)?.GetComponent<LevelScript>();

    /// <summary>Death by a team mate's bullet or blade or a kill zone; the penalty comes once per life.</summary>
    public void Murder(QF_Player? by = null)
    {
        if (murdered) return;
        murdered = true;
        Die();
        AddToTeamScore(murderScore);
        ShowPenalty(by);
    }

    /// <summary>One flame hit; the hundredth of a life murders.</summary>
    public void MurderWithFire(QF_Player? by = null)
    {
        FireResistance--;
        if (FireResistance <= 0) Murder(by);
    }

    // "−200 ANNA → BEN" over the fallen player, so the room sees who shot whom and what it cost.
    private void ShowPenalty(QF_Player? by)
    {
        if (logicScript is null || WorldPopups.Of(Engine) is not { } popups) return;
        var victim = logicScript.GetDeviceNickname(deviceID);
        var penalty = murderScore.ToString(System.Globalization.CultureInfo.InvariantCulture).Replace('-', '\u2212');
        var text = by is null || by == this ? penalty + " " + victim : penalty + " " + logicScript.GetDeviceNickname(by.deviceID) + " \u2192 " + victim;
        popups.Pop(Transform.Position + new Vector3(0, 2.6f, 0), text, PenaltyColor);
    }

    private static readonly Color PenaltyColor = new(1f, 0.3f, 0.25f);

    public virtual IEnumerator ScaleBlood()
    {
        while (bloodScale <= 1)
        {
            SetBloodScale();
            bloodScale += scaleInterval;
            yield return null;
        }
    }

    public virtual IEnumerator ScaleBloodToZero()
    {
        while (bloodScale >= 0)
        {
            SetBloodScale();
            bloodScale -= scaleInterval;
            yield return null;
        }
    }

    /// <summary>Lowers a layer raised at death from full weight to 0, by <see cref="scaleInterval"/> a frame.</summary>
    protected IEnumerator FadeLayerOut(int layer)
    {
        for (var weight = 1f - scaleInterval; weight >= 0; weight -= scaleInterval)
        {
            SetLayerWeight(layer, weight);
            yield return null;
        }
        SetLayerWeight(layer, 0);
    }

    private void SetBloodScale()
    {
        if (bloodPool is not null) bloodPool.Transform.LocalScale = new Vector3(bloodScale);
    }
}
