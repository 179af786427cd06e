namespace Velkaro.Bench.Quick;

/// <summary>One headline measurement of the quick run: measures for about the given budget and reports its figures.</summary>
public interface IQuickMeasurement
{
    /// <summary>The names of every figure it reports, so a run asking for some of them knows which measurements to start.</summary>
    IReadOnlyList<string> Figures { get; }

    IEnumerable<QuickFigure> Run(TimeSpan budget);
}

public readonly record struct QuickFigure(string Name, double Value, string Unit)
{
    public override string ToString() => $"{Name}: {Value:0.##} {Unit}";
}
