using System.Diagnostics;
using System.Runtime.InteropServices;
using Velkaro.Hub;

namespace Velkaro.Desktop.Tests.Cli;

/// <summary>The real program asked to stop while a crowd of phones keeps it busy.</summary>
[Collection(Window.WindowCollection.Name)]
public class StopUnderLoadTests
{
    [DllImport("libc", EntryPoint = "kill")]
    private static extern int SendSignal(int pid, int signal);

    /// <summary>Upgrade, hello with a fresh token, the welcome, a close: one phone's whole visit, on a bare socket.</summary>
    private static async Task<bool> JoinAndLeaveAsync(int port, System.Net.IPAddress source)
    {
        using var socket = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
        socket.Bind(new System.Net.IPEndPoint(source, 0));
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        await socket.ConnectAsync(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, port), timeout.Token);
        await using var stream = new System.Net.Sockets.NetworkStream(socket);
        var upgrade = $"GET /ws?room=BUSY HTTP/1.1\r\nHost: 127.0.0.1:{port}\r\nUpgrade: websocket\r\nConnection: Upgrade\r\n" +
                      "Sec-WebSocket-Key: dGhlIHNhbXBsZSBub25jZQ==\r\nSec-WebSocket-Version: 13\r\n\r\n";
        await stream.WriteAsync(System.Text.Encoding.ASCII.GetBytes(upgrade), timeout.Token);
        var buffer = new byte[4096];
        var read = await stream.ReadAsync(buffer, timeout.Token);
        if (read < 12 || System.Text.Encoding.ASCII.GetString(buffer, 0, 12) != "HTTP/1.1 101") return false;
        var hello = System.Text.Encoding.UTF8.GetBytes($"{{\"hello\":{{\"token\":\"crowd-{Guid.NewGuid():N}\",\"nickname\":\"Crowd\"}}}}");
        await stream.WriteAsync(MaskedFrame(0x81, hello), timeout.Token);
        read = await stream.ReadAsync(buffer, timeout.Token);
        await stream.WriteAsync(MaskedFrame(0x88, [0x03, 0xE8]), timeout.Token);
        return read > 0;
    }

    // A client's frames are masked; a zero mask leaves the payload as it is.
    private static byte[] MaskedFrame(byte first, byte[] payload) => [first, (byte)(0x80 | payload.Length), 0, 0, 0, 0, .. payload];

    [Fact]
    public async Task A_stop_request_ends_the_program_within_seconds_while_phones_crowd_it_and_nobody_reads_its_log()
    {
        var data = Path.Combine(Path.GetTempPath(), $"velkaro-run-{Guid.NewGuid():N}");
        // Its standard output is a pipe read only up to the join address: once the pipe is full, whoever
        // logs waits for ever, the frame loop among them, as behind a log reader that stalls.
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "velkaro.dll"), "--headless", "--port", "0", "--room", "BUSY", "--data", data })
            start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var error = process.StandardError.ReadToEndAsync();
        using var churning = new CancellationTokenSource();
        try
        {
            var port = 0;
            while (port == 0 && process.StandardOutput.ReadLine() is { } line)
                if (line.StartsWith("hub: join at ", StringComparison.Ordinal)) port = new Uri(line["hub: join at ".Length..]).Port;
            if (port == 0) Assert.Fail("the program did not start: " + await error);
            var cycles = 0;
            // Phones that join with a fresh token and leave at once, many at a time, until the program
            // stops answering them.
            var crowd = Enumerable.Range(0, 16).Select(i => Task.Run(async () =>
            {
                var source = System.Net.IPAddress.Parse($"127.0.3.{i + 1}");
                while (!churning.IsCancellationRequested)
                {
                    try
                    {
                        if (await JoinAndLeaveAsync(port, source)) Interlocked.Increment(ref cycles);
                    }
                    catch (Exception e) when (e is IOException or System.Net.Sockets.SocketException or OperationCanceledException)
                    {
                        await Task.Delay(100);
                    }
                }
            })).ToList();
            var crowding = Stopwatch.StartNew();
            var last = -1;
            // Until no phone got through for two seconds (the log is full), or at most half a minute.
            while (crowding.Elapsed < TimeSpan.FromSeconds(30) && (Volatile.Read(ref cycles) == 0 || Volatile.Read(ref cycles) != last))
            {
                last = Volatile.Read(ref cycles);
                await Task.Delay(TimeSpan.FromSeconds(2));
            }
            Assert.True(cycles > 0, "no phone got in");

            var asked = Stopwatch.StartNew();
            Assert.Equal(0, SendSignal(process.Id, 15));
            var exited = process.WaitForExit(TimeSpan.FromSeconds(20));
            var took = asked.Elapsed;
            churning.Cancel();
            await Task.WhenAll(crowd);
            Assert.True(exited, $"still running {took.TotalSeconds:0.0} s after the stop request, after {cycles} joins and leaves");
            Assert.True(took < TimeSpan.FromSeconds(15), $"stopped {took.TotalSeconds:0.0} s after the request");
            Assert.Equal(1, process.ExitCode);
            Assert.Contains("velkaro: the game did not stop within 5 s of the stop request; stopping the hub and leaving", await error);
        }
        finally
        {
            churning.Cancel();
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            await error;
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        }
    }
}
