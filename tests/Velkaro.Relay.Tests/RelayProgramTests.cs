using System.Diagnostics;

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
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "Velkaro.Relay.dll"), "--port", "0", "--bind", "127.0.0.1", "--data", data })
                start.ArgumentList.Add(arg);
            using var node = Process.Start(start)!;
            var lines = new List<string>();
            var listening = new TaskCompletionSource();
            node.OutputDataReceived += (_, e) =>
            {
                if (e.Data is null) return;
                lock (lines) lines.Add(e.Data);
                if (e.Data.StartsWith("relay: listening", StringComparison.Ordinal)) listening.TrySetResult();
            };
            node.BeginOutputReadLine();
            await listening.Task.WaitAsync(TimeSpan.FromSeconds(60));

            using (var kill = Process.Start("kill", ["-" + signal, node.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])) await kill.WaitForExitAsync();
            using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(15));
            try
            {
                await node.WaitForExitAsync(patience.Token);
            }
            catch (OperationCanceledException)
            {
                node.Kill();
                Assert.Fail($"the node still ran 15 s after SIG{signal}");
            }
            Assert.Equal(0, node.ExitCode);
            lock (lines) Assert.Contains("relay: stopped", lines);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}
