using Velkaro.Game.Session;
using Velkaro.Hub;
using Velkaro.Shared.Json;

using Xunit.Abstractions;

namespace Velkaro.Relay.Tests.Processes;

/// <summary>
/// The game in its window, linked to the hub service, with its phones only at the service: a round from the
/// lobby back to the lobby, and the lobby's picture with the service's address by the QR code. With
/// VELKARO_SERVICE_SHOTS naming a folder, the picture, both programs' lines and the ports each listened on
/// in the lobby are kept there.
/// </summary>
public sealed class ServiceWindowTests(ITestOutputHelper output)
{
    [Fact]
    public async Task A_round_in_the_window_goes_from_lobby_to_lobby_with_the_phones_at_the_service_and_the_lobby_shows_its_address()
    {
        var picture = Path.Combine(Path.GetTempPath(), $"velkaro-service-window-{Guid.NewGuid():N}.png");
        await using var hub = await GameOverHub.StartAsync(HubKind.Service, output, ["--mute", "--seed", "3", "--screenshot", picture], window: true);
        var listening = "";
        try
        {
            Assert.Empty(hub.Game.ListeningPorts());
            await hub.Game.WaitForLineAsync("^window: ");
            await using var master = await hub.JoinAsync(PhoneToken.NewToken(), "Ann");
            await using var other = await hub.JoinAsync(PhoneToken.NewToken(), "Bob");
            await master.SendMessageAsync(JsonValue.Parse("""{"Select":"OK"}""")!);
            foreach (var phone in new[] { master, other })
            {
                await phone.WaitForMessageAsync(PhoneViews.MenuChangeCharacter, GameOverHub.Wait);
                await phone.SendMessageAsync(JsonValue.Parse("""{"Ready":"true"}""")!);
            }
            foreach (var phone in new[] { master, other }) await phone.WaitForMessageAsync(PhoneViews.InGame, GameOverHub.Wait);
            // Nobody moves: the zombies come and every character goes down.
            foreach (var phone in new[] { master, other }) await phone.WaitForMessageAsync(PhoneViews.Dead, TimeSpan.FromMinutes(3));
            await master.WaitForMessageAsync(PhoneViews.ContinueView, GameOverHub.Wait);
            await master.SendMessageAsync(JsonValue.Parse("""{"pause":"continue"}""")!);
            await master.WaitForMessageAsync(PhoneViews.ModeSelectMaster, GameOverHub.Wait);
            await other.WaitForMessageAsync(PhoneViews.ModeSelect, GameOverHub.Wait);
            // The lobby's camera and banner settle before the picture is taken.
            await Task.Delay(TimeSpan.FromSeconds(3));
            listening = $"{CommandOf(hub.Game)}\n  listens on TCP ports [{string.Join(", ", hub.Game.ListeningPorts())}]\n"
                + $"{CommandOf(hub.Service!)}\n  listens on TCP ports [{string.Join(", ", hub.Service!.ListeningPorts())}]\n";
            Assert.Empty(hub.Game.ListeningPorts());

            Assert.True(await hub.Game.StopAsync(), "the game did not stop on SIGTERM");
            var lines = hub.Game.Lines;
            Assert.Contains(lines, l => l.StartsWith($"hub: linked to the service at ws://127.0.0.1:{hub.Address.Port}/: room {hub.Room}", StringComparison.Ordinal));
            Assert.Contains("Starting Game", lines);
            // The players' pictures come from the service's own address, an http one however the link was given.
            Assert.DoesNotContain(lines, l => l.StartsWith("picture refused", StringComparison.Ordinal));
            Assert.Contains($"velkaro: screenshot written to {picture}", lines);
            Assert.True(new FileInfo(picture).Length > 10_000, "the lobby's picture is not blank");
        }
        finally
        {
            Keep(hub, picture, listening);
            File.Delete(picture);
        }
    }

    private static string CommandOf(ProgramProcess program) => $"process {program.Id}: " + File.ReadAllText($"/proc/{program.Id}/cmdline").Replace('\0', ' ').Trim();

    private static void Keep(GameOverHub hub, string picture, string listening)
    {
        if (Environment.GetEnvironmentVariable("VELKARO_SERVICE_SHOTS") is not { Length: > 0 } folder) return;
        Directory.CreateDirectory(folder);
        if (File.Exists(picture)) File.Copy(picture, Path.Combine(folder, "lobby-over-the-service.png"), overwrite: true);
        File.WriteAllLines(Path.Combine(folder, "game.log"), hub.Game.Lines);
        File.WriteAllLines(Path.Combine(folder, "service.log"), hub.Service!.Lines);
        File.WriteAllText(Path.Combine(folder, "listening.txt"), listening);
    }
}
