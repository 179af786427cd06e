namespace Velkaro.Bench.Quick;

/// <summary>One headline measurement of the quick run: measures for about the given budget and reports its figures.</summary>
public interface IQuickMeasurement
{
    IEnumerable<QuickFigure> Run(TimeSpan budget);
}

public readonly record struct QuickFigure(string Name, double Value, string Unit)
{
    public override string ToString() => $"{Name}: {Value:0.##} {Unit}";
}
