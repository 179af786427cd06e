using Xunit;

namespace Velkaro.TestSupport;

/// <summary>The throwaway Redis that test.sh starts (tools/throwaway-redis.sh), found through an environment variable; without it the cluster cases are skipped.</summary>
public static class TestRedis
{
    public const string Variable = "VELKARO_TEST_REDIS";

    /// <summary>Its address as the hub service's --cluster takes it.</summary>
    public static string? Address => Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } s ? s : null;

    public static string? SkipReason => Address is null || !HubCluster.HasProxy
        ? $"no Redis or no haproxy: {Variable} is not set or haproxy is not installed (./test.sh starts a throwaway Redis)"
        : null;

    /// <summary>The same server, one of its numbered databases: clusters in different ones know nothing of each other.</summary>
    public static string Database(int number) => Address!.TrimEnd('/') + "/" + number;
}

/// <summary>A fact that runs a cluster of the hub service; skipped, with the reason, without Redis and HAProxy.</summary>
public sealed class ClusterFactAttribute : FactAttribute
{
    public ClusterFactAttribute() => Skip = TestRedis.SkipReason;
}
