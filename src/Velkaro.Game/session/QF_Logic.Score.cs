using System.Collections;
using Velkaro.Platform.Core;
using Velkaro.Platform.UI;
using Velkaro.Shared.Logging;

namespace Velkaro.Game.Session;

// The team score, its animated counter, the remaining-zombies counter and the summary's own numbers.
public sealed partial class QF_Logic
{
    public const float ScoreCountSeconds = 0.5f;
    public const float ScoreCountingFontSize = 35f;
    public const float ScoreRestingFontSize = 26f;

    // Editor references, set by the lobby scene.

    /// <summary>The in-round score counter (Endless).</summary>
    public TextLabel? ScoreUI;

    /// <summary>Holder of the score counter, shown only during an Endless round.</summary>
    public GameObject? ScoreContainer;

    /// <summary>Holder of the remaining-zombies counter, shown only during a Rescue round.</summary>
    public GameObject? RemainingZombiesContainer;

    public TextLabel? RemainingZombiesNumberUI;

    public TextLabel? summaryScoreUI;
    public TextLabel? summaryZombieUI;
    public TextLabel? summaryHighscoreUI;

    // Run-time state.

    /// <summary>The team score of the round; murders can take it below zero.</summary>
    public int score;

    /// <summary>What the counter showed last; only the counter animation writes it, so a new round counts on from it.</summary>
    public int lastScore;

    /// <summary>Kills of the round not yet added to the world total.</summary>
    public int numberOfKilledZombiesThisRound;

    /// <summary>Best team score of the last leaderboard reply; −1 before any.</summary>
    public int localHighScore = -1;

    public void ResetScore()
    {
        Log.Info("Score Reset: 0");
        score = 0;
        ScoreUI?.Text = "0";
    }

    public void IncreaseScore(int value)
    {
        score += value;
        summaryScoreUI?.Text = score.ToString();
        StartCoroutine(AnimateScoreFromTo(score));
    }

    /// <summary>Counts the counter from its last shown value to <paramref name="target"/>. Overlapping counts all write; the last started ends last.</summary>
    public IEnumerator AnimateScoreFromTo(int target)
    {
        var start = lastScore;
        ScoreUI?.FontSize = ScoreCountingFontSize;
        var t = 0f;
        while (true)
        {
            lastScore = (int)(start + (target - start) * 2f * t);
            ScoreUI?.Text = lastScore.ToString();
            yield return null;
            t += Time.DeltaTime;
            if (t >= ScoreCountSeconds) break;
        }
        lastScore = target;
        ScoreUI?.Text = lastScore.ToString();
        ScoreUI?.FontSize = ScoreRestingFontSize;
    }

    public void SetScoreActive(bool state)
    {
        if (gameMode == GameMode.Endless) ScoreContainer?.SetActive(state);
        else if (gameMode == GameMode.Rescue) RemainingZombiesContainer?.SetActive(state);
    }

    public void ResetRemainingZombiesNumber() => RemainingZombiesNumberUI?.Text = "0";

    public void SetRemainingZombiesNumber(int value) => RemainingZombiesNumberUI?.Text = value.ToString();

    public void SetZombieKilledUI(int value)
    {
        numberOfKilledZombiesThisRound = value;
        summaryZombieUI?.Text = value.ToString();
    }

    /// <summary>The best known score on the summary; a new best also clears <see cref="score"/>, which was posted already.</summary>
    public void SetHighscoreUI()
    {
        if (score <= localHighScore)
        {
            summaryHighscoreUI?.Text = localHighScore.ToString();
            return;
        }
        summaryHighscoreUI?.Text = score.ToString();
        score = 0;
    }
}
