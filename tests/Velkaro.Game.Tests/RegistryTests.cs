/*
 * Checks how the session admits, refuses and drops phones, using a harness with a fake hub that
 * records what was sent to each device. Join and Leave drive the session, and the tests then read
 * its tables, the recorded messages, the log lines and the panels. Some tests set the session's
 * view or round state by hand instead of playing up to it. StandsUnderItsPanel is the shared check
 * for where a lobby character must stand.
 */
using Velkaro.Game.Session;
using Velkaro.Platform.Audio;

namespace Velkaro.Game.Tests;

public class RegistryTests
{
    [Fact]
    public void Seventh_phone_is_turned_away_and_the_next_one_is_admitted_once_a_player_leaves()
    {
        var s = new WorldHarness();
        var six = Enumerable.Range(0, 6).Select(_ => s.Join()).ToList();
        var seventh = s.Join();

        Assert.Equal(six, s.Logic.players.Keys.Order());
        // The whole list is compared, so the refusal must be the one message the seventh phone
        // gets.
        Assert.Equal(["MaxPlayers"], s.Fake.SentTo(seventh));
        Assert.False(s.Logic.playerUI.ContainsKey(seventh));
        Assert.False(s.Logic.playerColors.ContainsKey(seventh));

        s.Leave(six[2]);
        // The seventh never held a place, so its leave frees none. Only the leave of six[2] makes
        // room: 6 - 1 + 1 brings the count back to 6.
        s.Leave(seventh);
        var next = s.Join();
        Assert.Contains(next, s.Logic.players.Keys);
        Assert.Equal(6, s.Logic.players.Count);
        Assert.DoesNotContain("MaxPlayers", s.Fake.SentTo(next));
    }

    [Fact]
    public void Every_admitted_phone_hears_FakeMessage_after_each_admitted_connect_and_leave()
    {
        var s = new WorldHarness();
        var a = s.Join();
        var b = s.Join();
        var c = s.Join();
        s.Leave(b);

        // a heard a's, b's and c's connect and b's leave; c heard its own connect and b's leave.
        Assert.Equal(4, s.Fake.SentTo(a).Count(m => m == "FakeMessage"));
        Assert.Equal(2, s.Fake.SentTo(c).Count(m => m == "FakeMessage"));

        while (s.Logic.players.Count < QF_Logic.MaxPlayers) s.Join();
        // Clearing after the lobby is full leaves only what the refused phone's join and leave
        // cause, and neither may be announced to anyone.
        s.Fake.ClearSent();
        var turnedAway = s.Join();
        s.Leave(turnedAway);
        Assert.DoesNotContain(s.Fake.Sent, m => m.Message.ValueText == "FakeMessage");
    }

    [Fact]
    public void A_phone_joining_during_a_round_waits_with_panels_and_a_colour_but_no_character()
    {
        var s = new WorldHarness();
        var playing = s.Join();
        // The round is faked by setting its flags after the first phone has joined. Clearing
        // rearangePlayers here lets the last assertion show that a join during a round does not
        // ask for a new line-up.
        s.Logic.isGameStarted = true;
        s.Logic.gameView = QF_Logic.GameView.InGame;
        s.Logic.rearangePlayers = false;

        var late = s.Join();

        Assert.True(s.Logic.players.ContainsKey(late));
        // An admitted device can map to null, so a key in players does not prove that there is a
        // character.
        Assert.Null(s.Logic.players[late]);
        Assert.Contains("WaitingView", s.Fake.SentTo(late));
        Assert.DoesNotContain("WaitingView", s.Fake.SentTo(playing));
        Assert.False(s.LobbyPanel(late).ActiveSelf);
        Assert.True(WorldHarness.Child(s.InGamePanel(late), ProfilePanelChildren.InGameWaitingMarker).ActiveSelf);
        Assert.True(s.Logic.playerColors.ContainsKey(late));
        Assert.False(s.Logic.rearangePlayers);
    }

    [Fact]
    public void Leaving_drops_the_device_from_every_table_and_destroys_its_panels()
    {
        var s = new WorldHarness();
        var stays = s.Join();
        var leaves = s.Join();
        // Both panels are fetched before the leave, because afterwards the tables no longer hold
        // the device and could not lead to them.
        var lobbyPanel = s.LobbyPanel(leaves);
        var inGamePanel = s.InGamePanel(leaves);
        // Filled by hand so that both tables surely have an entry for the leave to remove.
        s.Logic.playersChacacterType[leaves] = 2;
        s.Logic.playersUnlockedChacacters[leaves] = [1, 101];

        s.Leave(leaves);

        Assert.Equal([stays], s.Logic.players.Keys);
        Assert.False(s.Logic.playerUI.ContainsKey(leaves));
        Assert.False(s.Logic.playerUIIG.ContainsKey(leaves));
        Assert.False(s.Logic.playersChacacterType.ContainsKey(leaves));
        Assert.False(s.Logic.playersUnlockedChacacters.ContainsKey(leaves));
        Assert.True(lobbyPanel.IsDestroyed);
        Assert.True(inGamePanel.IsDestroyed);
        Assert.Contains($"Device:{leaves} disconected", s.Lines);
    }

    [Fact]
    public void Joining_and_leaving_in_the_lobby_line_the_characters_up_under_their_panels()
    {
        var s = new WorldHarness();
        var a = s.Join();
        var b = s.Join();
        Assert.All(new[] { a, b }, d => StandsUnderItsPanel(s, d));
        Assert.False(s.Logic.rearangePlayers);

        // The old position is kept to prove that b really moved when a left. The panel check alone
        // would also pass if neither the panel nor the character had moved.
        var before = s.Logic.players[b]!.Transform.Position;
        s.Leave(a);
        Assert.NotEqual(before, s.Logic.players[b]!.Transform.Position);
        StandsUnderItsPanel(s, b);
    }

    /// <summary>
    /// X and Z are compared with the spot the session computes for the device, and Y with the fixed
    /// lobby floor height, each to two decimals. The character must exist, as a null one would
    /// throw here.
    /// </summary>
    private static void StandsUnderItsPanel(WorldHarness s, int device)
    {
        var under = s.Logic.GetPlayerPositionUnderUI(device);
        var at = s.Logic.players[device]!.Transform.Position;
        Assert.Equal(under.X, at.X, 2);
        Assert.Equal(under.Z, at.Z, 2);
        Assert.Equal(QF_Logic.LobbyFloorHeight, at.Y, 2);
    }

    [Fact]
    public void A_phone_joining_on_the_ready_screen_catches_up_with_it()
    {
        var s = new WorldHarness();
        var first = s.Join();
        // The view changes between the two joins, so only the second phone has a screen to catch
        // up with. It must get the screen message first and FakeMessage after it, and nothing
        // else.
        s.Logic.gameView = QF_Logic.GameView.Waiting;
        var second = s.Join();
        Assert.Equal(["Menu_ChangeCH", "FakeMessage"], s.Fake.SentTo(second));
        Assert.DoesNotContain("Menu_ChangeCH", s.Fake.SentTo(first));
    }

    [Fact]
    public void Phones_listed_when_the_hub_becomes_ready_are_admitted_and_the_empty_screen_state_is_published()
    {
        // The phone joins before the hub is ready, so no colour can be assigned and the session
        // logs that. Once the hub is ready the phone is admitted, but it still has no entry in
        // playerColors, and the published colours are empty too.
        var s = new WorldHarness(hubReady: false);
        var early = s.Join("early");
        Assert.Contains("can't assign player colors until plugin is ready", s.Lines);

        s.Fake.MakeReady();
        s.StepFrames();

        Assert.True(s.Logic.players.ContainsKey(early));
        Assert.False(s.Logic.playerColors.ContainsKey(early));
        Assert.Equal(s.Logic.colorNames, s.Logic.colorList);
        Assert.Same(s.Logic.GetComponent<AudioSource>(), s.Logic.logicAudioSource);
        Assert.NotNull(s.Logic.logicAudioSource);
        Assert.Equal("""{"view":{},"playerColors":{},"buttons":{},"buttonsDesc":{},"characters":{}}""", s.ScreenState.ToJson());
        Assert.Equal(["Ready 1", "Ready 2", "Ready 3"], s.Lines.Where(l => l.StartsWith("Ready")));
    }

    [Fact]
    public void The_controller_stops_listening_to_the_hub_when_it_is_destroyed()
    {
        var s = new WorldHarness();
        s.Engine.Destroy(s.Logic.GameObject);
        // A frame runs between the destroy and the join so that the destruction has taken effect
        // before the hub reports a new phone.
        s.StepFrames();
        s.Join();
        Assert.Empty(s.Logic.players);
        Assert.Empty(s.Fake.Sent);
    }
}
