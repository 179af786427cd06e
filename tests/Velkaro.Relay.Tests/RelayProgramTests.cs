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

            Assert.True(await node.StopAsync(signal, TimeSpan.FromSeconds(15)), $"the node still ran 15 s after SIG{signal}");
            Assert.Equal(0, node.ExitCode);
            Assert.Contains("relay: stopped", node.Lines);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}
