/*
 * Takes two phones on the real hub through a pause, the return to the menu and the advert that
 * follows. The pause is judged by zombie positions, the return by the views and the loaded scenes,
 * and the advert by both the phones' cover and the game's TimeScale. Two clocks are involved: the
 * engine's steps move the game, while the hub's manual clock alone decides when the advert ends.
 */
using Velkaro.Game.Session;
using Velkaro.Hub;
using Velkaro.Platform.Audio;
using Velkaro.Shared.Json;

namespace Velkaro.Game.Tests.Rounds;

/// <summary>Two phones on the real hub with adverts on pause a round and go back to the menu.</summary>
public sealed class RealHubPauseTests
{
    /// <summary>
    /// Short, and checked from both sides: at 1.499 s the cover must still show, and at 1.5 s it
    /// must go.
    /// </summary>
    private static readonly TimeSpan AdvertLength = TimeSpan.FromSeconds(1.5);

    private static bool Got(PhoneClient phone, string view) => phone.Messages.Any(m => m.ValueText == view);

    [Fact]
    public async Task A_pause_freezes_the_horde_and_back_to_menu_brings_mode_select_and_the_advert()
    {
        // The hub's clock moves only when the test moves it, so the advert lasts exactly its length.
        var hubClock = new ManualClock();
        await using var lobby = await WorldHarness.StartRealHubAsync(seed: 9, configure: s =>
        {
            s.AdvertsEnabled = true;
            s.AdvertDuration = AdvertLength;
        }, hubTime: hubClock);
        var a = await lobby.JoinAsync("ada");
        var b = await lobby.JoinAsync("bo");
        lobby.WaitFor(() => lobby.Logic.players.Count == 2 && lobby.Logic.players.Values.All(p => p is not null), "two characters");
        await a.SendMessageAsync(JsonValue.Parse("""{"Select":"OK"}""")!);
        // A ready sent before the phone shows the ready screen is ignored, and the two phones' sockets race.
        lobby.WaitFor(() => Got(a, PhoneViews.MenuChangeCharacter) && Got(b, PhoneViews.MenuChangeCharacter), "the ready screens");
        await a.SendMessageAsync(JsonValue.Parse("""{"Ready":"true"}""")!);
        await b.SendMessageAsync(JsonValue.Parse("""{"Ready":"true"}""")!);
        // Waiting for two zombies keeps the position check from comparing empty lists, and the
        // extra second lets the horde get going before it is frozen.
        lobby.WaitFor(() => lobby.Engine.FindGameObjectsWithTag("Zombie").Count >= 2, "zombies on the map");
        lobby.Engine.StepSeconds(1f);

        await b.SendMessageAsync(JsonValue.Parse("""{"pause":"pause"}""")!);
        lobby.WaitFor(() => Got(b, "PauseView") && Got(a, "PausedView"), "the pause views");
        // The same objects are read before and after two seconds of stepping, so any movement
        // during the pause makes the lists differ.
        var zombies = lobby.Engine.FindGameObjectsWithTag("Zombie");
        var before = zombies.Select(z => z.Transform.Position).ToList();
        lobby.Engine.StepSeconds(2f);
        Assert.Equal(before, zombies.Select(z => z.Transform.Position));

        await b.SendMessageAsync(JsonValue.Parse("""{"pause":"backToMenu"}""")!);
        lobby.WaitFor(() => Got(a, "ModeSelectMaster") && Got(b, "ModeSelect"), "mode select");
        // The cover on the phones and the stop in the game travel by separate messages, so each is
        // waited for by itself.
        lobby.WaitFor(() => a.AdvertShowing && b.AdvertShowing, "the advert cover");
        lobby.WaitFor(() => lobby.Engine.Time.TimeScale == 0, "the advert to stop time");
        hubClock.Advance(AdvertLength - TimeSpan.FromMilliseconds(1));
        // The frames give an advert that ended too early the time to reach the game and the
        // phones, so that the checks below would notice it.
        lobby.StepFrames(20);
        Assert.True(a.AdvertShowing && b.AdvertShowing, "the cover stays for the advert's length");
        Assert.Equal(0, lobby.Engine.Time.TimeScale);
        hubClock.Advance(TimeSpan.FromMilliseconds(1));
        lobby.WaitFor(() => !a.AdvertShowing && !b.AdvertShowing, "the advert's end");
        lobby.WaitFor(() => lobby.Engine.Time.TimeScale == 1, "time to run again");
        Assert.False(lobby.Engine.GetSystem<AudioSystem>().Paused);
        // One loaded scene means just the lobby is left and the map is gone.
        Assert.Equal(1, lobby.Engine.Scenes.LoadedCount);
    }
}
