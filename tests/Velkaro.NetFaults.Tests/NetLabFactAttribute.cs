namespace Velkaro.NetFaults.Tests;

/// <summary>A test that needs a real network of its own: reported skipped, with what is missing, where it cannot have one.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class NetLabFactAttribute : FactAttribute
{
    public NetLabFactAttribute()
    {
        if (Tools.Missing is { } why) Skip = Tools.SkipReason;
    }
}
