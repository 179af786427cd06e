using System.Net;
using System.Net.WebSockets;
using System.Text;
using Velkaro.Game.Session;
using Velkaro.Hub;
using Velkaro.Shared.Json;

using Xunit.Abstractions;

namespace Velkaro.Relay.Tests.Processes;

/// <summary>
/// What the hub refuses at its edge, as a phone meets it, against the real game in its own process with the hub
/// in the game and with the hub service (the same tests as <see cref="PhoneProtocolTests"/>, split off so the two
/// halves run side by side).
/// </summary>
public sealed class PhoneEdgeTests(ITestOutputHelper output)
{
    /// <summary>
    /// Frames the hub refuses, as a first frame or after a good hello, and the error it answers with before it
    /// closes the socket.
    /// </summary>
    public static TheoryData<string, bool, string, HubKind> BadFrames()
    {
        var cases = new (string Frame, bool AfterHello, string Error)[]
        {
            ("{\"hello\":{\"token\":\"" + new string('a', 5000) + "\"}}", false, "frame_too_large"),
            ("{\"hello\":", false, "not_json"),
            ("""{"hello":{"token":"short"}}""", false, "bad_token"),
            ("""{"message":"first"}""", false, "no_hello"),
            ("""{"hello":{},"message":{}}""", false, "bad_frame"),
            ("""{"hello":{"token":"aaaaaaaaaaaaaaaaaaaa"}}""", true, "bad_frame"),
            ("{\"message\":\"" + new string('a', 4100) + "\"}", true, "frame_too_large"),
            // A binary frame, never JSON to the hub.
            ("", true, "not_json"),
        };
        var data = new TheoryData<string, bool, string, HubKind>();
        foreach (var kind in new[] { HubKind.InTheGame, HubKind.Service })
            foreach (var (frame, afterHello, error) in cases) data.Add(frame, afterHello, error, kind);
        return data;
    }

    [Theory]
    [MemberData(nameof(BadFrames))]
    public async Task A_bad_frame_gets_its_error_and_a_closed_socket_and_the_room_plays_on_without_that_phone(string frame, bool afterHello, string error, HubKind kind)
    {
        await using var hub = await GameOverHub.StartAsync(kind, output);
        await using var player = await hub.JoinAsync(PhoneToken.NewToken(), "Ann");
        await using var bad = afterHello ? await hub.JoinAsync(PhoneToken.NewToken(), "Bob") : await PhoneClient.OpenAsync(hub.Address, hub.Room);
        if (frame.Length == 0) await bad.SendRawAsync(Encoding.UTF8.GetBytes("""{"message":1}"""), WebSocketMessageType.Binary);
        else await bad.SendTextAsync(frame);
        await bad.Closed.WaitAsync(GameOverHub.Wait);
        Assert.Equal(error, bad.Error);
        Assert.Equal(error == "frame_too_large" ? WebSocketCloseStatus.MessageTooBig : WebSocketCloseStatus.PolicyViolation, bad.CloseStatus);
        // The game has let the closed phone's character go.
        await GameOverHub.UntilAsync(() => player.State["playerColors"]?.Count == 1, "one player's colour in the state");

        await player.SendMessageAsync(JsonValue.Parse("""{"Select":"OK"}""")!);
        await player.WaitForMessageAsync(PhoneViews.MenuChangeCharacter, GameOverHub.Wait);
    }

    [Theory]
    [MemberData(nameof(GameOverHub.BothHubs), MemberType = typeof(GameOverHub))]
    public async Task A_wrong_room_and_a_page_from_elsewhere_are_refused_before_the_upgrade(HubKind kind)
    {
        await using var hub = await GameOverHub.StartAsync(kind, output);
        var wrong = hub.Room == "ZZZZ" ? "YYYY" : "ZZZZ";
        var refused = await Assert.ThrowsAsync<WebSocketException>(() => PhoneClient.OpenAsync(hub.Address, wrong));
        Assert.Contains("403", refused.Message);

        using var socket = new ClientWebSocket();
        socket.Options.SetRequestHeader("Origin", "http://elsewhere.example");
        var foreign = await Assert.ThrowsAsync<WebSocketException>(() => socket.ConnectAsync(PhoneClient.EndpointOf(hub.Address, hub.Room), CancellationToken.None));
        Assert.Contains("403", foreign.Message);

        // The controller page itself comes from the same address.
        using var http = new HttpClient();
        using var page = await http.GetAsync(hub.Address);
        Assert.Equal(HttpStatusCode.OK, page.StatusCode);
        Assert.Contains("<html", await page.Content.ReadAsStringAsync(), StringComparison.OrdinalIgnoreCase);
        await using var player = await hub.JoinAsync(PhoneToken.NewToken(), "Ann");
        await player.WaitForMessageAsync(PhoneViews.ModeSelectMaster, GameOverHub.Wait);
    }
}
