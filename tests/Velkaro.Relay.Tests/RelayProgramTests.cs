using Velkaro.Relay.Tests.Processes;

namespace Velkaro.Relay.Tests;

/// <summary>The service's program as a service manager runs it.</summary>
public sealed class RelayProgramTests
{
    [Theory]
    [InlineData("TERM")]
    [InlineData("INT")]
    public async Task A_stop_signal_ends_the_node_within_seconds_with_its_stores_closed(string signal)
    {
        var data = Directory.CreateTempSubdirectory("velkaro-relay-program-").FullName;
        try
        {
            await using var node = ProgramProcess.Start("Velkaro.Relay.dll", ["--port", "0", "--bind", "127.0.0.1", "--data", data]);
            await node.WaitForLineAsync("^relay: listening");

            // Its own stop is bounded to a few seconds; the rest is room for a machine busy with other builds.
            Assert.True(await node.StopAsync(signal, TimeSpan.FromSeconds(30)), $"the node still ran 30 s after SIG{signal}; its lines:\n{string.Join("\n", node.Lines)}");
            Assert.Equal(0, node.ExitCode);
            Assert.Contains("relay: stopped", node.Lines);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}
