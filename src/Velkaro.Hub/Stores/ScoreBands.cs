using Velkaro.Shared.Hub;

namespace Velkaro.Hub.Stores;

/// <summary>
/// The count of entries per score band, per board and place table, kept in the same transaction as the entries so
/// that a rank costs the same on any size of board. A score maps to a 64-bit key in score order (its IEEE bits,
/// negatives turned round); a band is the key's top bits at five depths: 8 (the sign and most of the exponent), then
/// 4 more bits at each depth. The entries with a strictly better score than s are the counts of the bands above s's
/// band at each depth, within its parent (at most 15 below the top), plus the entries of s's deepest band above s,
/// found through the index on score; ties cost nothing, and a deepest band is 1/4096 of a power of two wide.
/// </summary>
internal static class ScoreBands
{
    private static readonly int[] Shifts = [56, 52, 48, 44, 40];
    private static readonly string[] PlaceColumns = ["country", "region", "city"];

    /// <summary>The place tables a rank counts in, as (scope, country, region, city) of an entry's place.</summary>
    public static readonly string[] Scopes = ["world", "country", "region", "city"];

    public const string Table = """
        score_bands (
          level_name TEXT NOT NULL, level_version TEXT NOT NULL, scope INTEGER NOT NULL,
          country TEXT NOT NULL, region TEXT NOT NULL, city TEXT NOT NULL,
          depth INTEGER NOT NULL, band BIGINT NOT NULL, n BIGINT NOT NULL,
          PRIMARY KEY (level_name, level_version, scope, country, region, city, depth, band))
        """;

    /// <summary>The key of a score: equal scores (0 and -0 among them) have equal keys, a better score a greater one.</summary>
    public static long KeyOf(double score)
    {
        var bits = BitConverter.DoubleToInt64Bits(score == 0 ? 0.0 : score);
        return bits >= 0 ? bits : bits ^ long.MaxValue;
    }

    private static double ScoreOf(long key) => BitConverter.Int64BitsToDouble(key >= 0 ? key : key ^ long.MaxValue);

    /// <summary>The place columns of a scope: the entry's own up to the scope's depth, empty below it.</summary>
    public static (string Country, string Region, string City) PlaceOf(int scope, HubLocation at) => scope switch
    {
        0 => ("", "", ""),
        1 => (at.Country, "", ""),
        2 => (at.Country, at.Region, ""),
        _ => (at.Country, at.Region, at.City),
    };

    /// <summary>One change of a band count.</summary>
    public readonly record struct Change(int Scope, string Country, string Region, string City, int Depth, long Band, long Delta);

    /// <summary>What moving one entry from (its old score and place, if any) to its new one does to the counts, sorted, without no-ops.</summary>
    public static List<Change> ChangesOf((double Score, HubLocation At)? before, double score, HubLocation at)
    {
        var deltas = new SortedDictionary<(int, string, string, string, int, long), long>();
        void Count(double s, HubLocation place, long delta)
        {
            var key = KeyOf(s);
            for (var scope = 0; scope < Scopes.Length; scope++)
            {
                var (country, region, city) = PlaceOf(scope, place);
                for (var depth = 0; depth < Shifts.Length; depth++)
                {
                    var band = (scope, country, region, city, depth, key >> Shifts[depth]);
                    deltas[band] = deltas.GetValueOrDefault(band) + delta;
                }
            }
        }
        if (before is { } old) Count(old.Score, old.At, -1);
        Count(score, at, +1);
        return deltas.Where(d => d.Value != 0)
            .Select(d => new Change(d.Key.Item1, d.Key.Item2, d.Key.Item3, d.Key.Item4, d.Key.Item5, d.Key.Item6, d.Value)).ToList();
    }

    /// <summary>
    /// The values of an entry that <see cref="RankColumns"/> reads, as <see cref="EntryValues"/> gives them: its score
    /// and place, each depth's band and the last band within its parent, and the best score of its deepest band.
    /// </summary>
    public static readonly string[] EntryValueNames =
    [
        "score", .. PlaceColumns,
        .. Enumerable.Range(0, Shifts.Length).SelectMany(depth => depth == 0 ? ["band0"] : new[] { "band" + depth, "last" + depth }),
        "band_best",
    ];

    /// <summary>
    /// The place ranks of one entry, in <see cref="Scopes"/> order, each NULL unless @want_ asks for it, on the board
    /// @level, @version; <paramref name="value"/> gives the SQL of each of <see cref="EntryValueNames"/>. An entry with
    /// fewer than <see cref="FewAbove"/> entries above it, as every entry of a board's top is, has them counted one by
    /// one, which reads less than the bands.
    /// </summary>
    public static string RankColumns(Func<string, string> value) => string.Join(",\n", Scopes.Select((name, scope) =>
        $"CASE WHEN @want_{name} THEN CAST(1 + CASE WHEN {Above(scope, value)} < {FewAbove} THEN {Above(scope, value)} "
        + $"ELSE {BandSums(scope, value)} + {InBand(scope, value)} END AS BIGINT) END"));

    private const int FewAbove = 64;

    /// <summary>The entries above the entry in the scope's table, counted up to <see cref="FewAbove"/>.</summary>
    private static string Above(int scope, Func<string, string> value) =>
        $"(SELECT count(*) FROM (SELECT 1 FROM scores o WHERE o.level_name = @level AND o.level_version = @version{SamePlace(scope, "o.", false, value)} "
        + $"AND o.score > {value("score")} LIMIT {FewAbove}) AS above)";

    /// <summary>The place ranks of one entry whose values are parameters named as <see cref="EntryValueNames"/>.</summary>
    public static readonly string RankSelect = "SELECT " + RankColumns(name => "@" + name);

    /// <summary>The entry's own place columns up to the scope's depth; the band table also holds the columns below it empty.</summary>
    private static string SamePlace(int scope, string prefix, bool emptyBelow, Func<string, string> value) => string.Concat(PlaceColumns.Select((column, i) =>
        i < scope ? $" AND {prefix}{column} = {value(column)}" : emptyBelow ? $" AND {prefix}{column} = ''" : ""));

    private static string BandSums(int scope, Func<string, string> value) => string.Join(" + ", Enumerable.Range(0, Shifts.Length).Select(depth =>
        $"(SELECT COALESCE(sum(n), 0) FROM score_bands WHERE level_name = @level AND level_version = @version AND scope = {scope}{SamePlace(scope, "", true, value)} "
        + $"AND depth = {depth} AND band > {value("band" + depth)}{(depth == 0 ? "" : $" AND band <= {value("last" + depth)}")})"));

    private static string InBand(int scope, Func<string, string> value) =>
        $"(SELECT count(*) FROM scores o WHERE o.level_name = @level AND o.level_version = @version{SamePlace(scope, "o.", false, value)} "
        + $"AND o.score > {value("score")} AND o.score <= {value("band_best")})";

    /// <summary>The values of <see cref="EntryValueNames"/> for an entry, in that order.</summary>
    public static object[] EntryValues(ScoreEntry entry)
    {
        var key = KeyOf(entry.Score);
        var values = new List<object> { entry.Score, entry.Location.Country, entry.Location.Region, entry.Location.City };
        for (var depth = 0; depth < Shifts.Length; depth++)
        {
            var band = key >> Shifts[depth];
            values.Add(band);
            if (depth > 0) values.Add(band | ((1L << (Shifts[depth - 1] - Shifts[depth])) - 1));
        }
        values.Add(ScoreOf(Math.Min(key | ((1L << Shifts[^1]) - 1), KeyOf(double.PositiveInfinity))));
        return [.. values];
    }

    /// <summary>
    /// INSERT of every band's count over all entries of the scores table, for a store whose entries came without counts:
    /// the entries are counted per place and deepest band in one pass, and those counts summed into every scope and depth.
    /// </summary>
    /// <param name="keyOfScore">SQL giving <see cref="KeyOf"/> of the column score.</param>
    public static string CountAllSql(string keyOfScore) => $"""
        INSERT INTO score_bands (level_name, level_version, scope, country, region, city, depth, band, n)
        SELECT k.level_name, k.level_version, s.scope, {string.Join(", ", PlaceColumns.Select((column, i) => $"CASE WHEN s.scope > {i} THEN k.{column} ELSE '' END"))},
               d.depth, k.band >> d.shift, sum(k.n)
        FROM (SELECT level_name, level_version, country, region, city, ({keyOfScore}) >> {Shifts[^1]} AS band, count(*) AS n
              FROM scores GROUP BY 1, 2, 3, 4, 5, 6) AS k
        CROSS JOIN ({string.Join(" UNION ALL ", Scopes.Select((_, scope) => $"SELECT {scope} AS scope"))}) AS s
        CROSS JOIN ({string.Join(" UNION ALL ", Shifts.Select((shift, depth) => $"SELECT {depth} AS depth, {shift - Shifts[^1]} AS shift"))}) AS d
        GROUP BY 1, 2, 3, 4, 5, 6, 7, 8;
        """;
}
