using System.Text;
using Velkaro.Platform.Core;
using Velkaro.Platform.UI;
using Velkaro.Shared.Json;

namespace Velkaro.Game.Characters;

/// <summary>One row of the leaderboard table: rank, the team's nicknames, score and location.</summary>
public sealed class CellScript : Behaviour
{
    public TextLabel? rankUI;
    public TextLabel? namesUI;
    public TextLabel? scoreUI;
    public TextLabel? locationUI;

    /// <summary>Shown only on the team's own row.</summary>
    public GameObject? highlighGO;

    /// <summary>Editor flag; the row's look follows <see cref="highlighGO"/>.</summary>
    public bool highlighted;

    public void SetupCell(JsonValue scoreObject)
    {
        SetNames(scoreObject["nicknames"]);
        SetRank(scoreObject["ranks"]);
        SetScore(scoreObject["score"]);
        SetLocation(scoreObject["location_region_name"], scoreObject["location_country_name"]);
    }

    /// <summary>"A", "A and B", "A, B and C". A name equal to the last one is joined with " and " wherever it stands.</summary>
    public void SetNames(JsonValue? nicknames)
    {
        namesUI?.Text = "";
        if (IsNothing(nicknames)) return;

        var names = new List<string>(nicknames!.Count);
        foreach (var name in nicknames.Items) names.Add(name.ValueText);
        // A present but empty list leaves the names empty: there is nobody to name.
        if (names.Count == 0) return;

        var text = new StringBuilder(names[0]);
        names.RemoveAt(0);
        var last = names.Count > 0 ? names[^1] : "";
        foreach (var name in names) text.Append(name == last ? " and " : ", ").Append(name);
        namesUI?.Text = text.ToString();
    }

    public void SetRank(JsonValue? rank)
    {
        var world = rank?["world"];
        if (IsNothing(world)) return;
        rankUI?.Text = world!.ValueText;
    }

    public void SetScore(JsonValue? score)
    {
        if (IsNothing(score)) return;
        scoreUI?.Text = score!.ValueText;
    }

    public void SetLocation(JsonValue? location, JsonValue? county)
    {
        if (IsNothing(location)) return;
        locationUI?.Text = IsNothing(county) ? location!.ValueText : location!.ValueText + ", " + county!.ValueText;
    }

    /// <summary>The team's own row before the hub has confirmed its rank.</summary>
    public void SetupCellWithLocalScore(int score)
    {
        rankUI?.Text = "?";
        namesUI?.Text = "YOUR SCORE";
        scoreUI?.Text = score.ToString();
        locationUI?.Text = "";
    }

    public void SetHighlighted(bool state) => highlighGO?.SetActive(state);

    /// <summary>The entry's world rank, or −1 when it has none.</summary>
    public static int GetRank(JsonValue scoreObject)
    {
        var world = scoreObject["ranks"]?["world"];
        return IsNothing(world) ? -1 : world!.AsInt;
    }

    // A missing field and a JSON null both mean "not given".
    private static bool IsNothing(JsonValue? value) => value is null || value.IsNull;
}
