/*
 * Checks what a joining, changing or leaving device does to its lobby and in-game panels:
 * nickname, profile pictures, state markers, and the floor point below the lobby panel. Each test
 * builds its own WorldHarness, joins devices through it and reads panel children by the indexes in
 * ProfilePanelChildren. The picture tests put a RecordingLoader into the engine's PictureDownloads
 * before anyone joins, so that the requests caused by the join reach it. PicturesOf and PictureOf
 * then read what the Image components ended up holding.
 */
using System.Collections.Concurrent;
using Velkaro.Game.Session;
using Velkaro.Platform.Core;
using Velkaro.Platform.Rendering;
using Velkaro.Platform.UI;

namespace Velkaro.Game.Tests;

public class PanelTests
{
    /// <summary>
    /// Twenty letters fit whole, while 21 become 19 letters plus the ellipsis, which is 20 again.
    /// In the third case 18 letters, an emoji of two UTF-16 units and an x make 21; cutting after
    /// 19 would split the emoji, so it goes entirely and 18 letters plus the ellipsis remain.
    /// </summary>
    [Theory]
    [InlineData("abcdefghijklmnopqrst", "ABCDEFGHIJKLMNOPQRST")]
    [InlineData("abcdefghijklmnopqrstu", "ABCDEFGHIJKLMNOPQRS\u2026")]
    [InlineData("abcdefghijklmnopqr\U0001F600x", "ABCDEFGHIJKLMNOPQR\u2026")]
    [InlineData("Zoë", "ZOË")]
    public void The_lobby_panel_shows_the_nickname_in_upper_case_and_at_most_20_characters(string nickname, string shown)
    {
        var s = new WorldHarness();
        var d = s.Join(nickname);
        Assert.Equal(shown, WorldHarness.Child(s.LobbyPanel(d), ProfilePanelChildren.LobbyNickname).GetComponent<TextLabel>()!.Text);
    }

    [Fact]
    public void Panels_show_the_profile_pictures_at_256_and_128_pixels()
    {
        var s = new WorldHarness();
        var loader = new RecordingLoader();
        PictureDownloads.Of(s.Engine).Loader = loader;
        var d = s.Join();
        s.StepFrames(2);

        // Painted in the player's colour, so the picture and the character agree on who is who.
        var color = s.Logic.playerColors[d];
        // The address carries the colour without its first character, hence the slice.
        Assert.EndsWith("&color=" + color[1..], s.Hub.ProfilePictureUrl(d, 256, color));
        // Comparing whole lists also fixes the order, 256 before 128, and rules out a repeated
        // request.
        Assert.Equal([s.Hub.ProfilePictureUrl(d, 256, color)!, s.Hub.ProfilePictureUrl(d, 128, color)!], loader.Requested);
        // The loader makes a new Picture per load, so being the same instance proves the panel
        // holds the one loaded for this very address.
        Assert.Same(loader.PictureFor(s.Hub.ProfilePictureUrl(d, 256, color)!), PictureOf(s.LobbyPanel(d), ProfilePanelChildren.LobbyPicture));
        Assert.Same(loader.PictureFor(s.Hub.ProfilePictureUrl(d, 128, color)!), PictureOf(s.InGamePanel(d), ProfilePanelChildren.InGamePicture));
    }

    [Fact]
    public void A_profile_change_replaces_the_nickname_and_both_pictures_of_that_device_only()
    {
        var s = new WorldHarness();
        var loader = new RecordingLoader();
        PictureDownloads.Of(s.Engine).Loader = loader;
        var other = s.Join("other");
        var changed = s.Join("before");
        s.StepFrames(2);
        var otherPictures = PicturesOf(s, other);
        var oldPictures = PicturesOf(s, changed);
        // Forgets the downloads caused by the two joins, so the count of 2 below covers the
        // nickname change alone.
        loader.Requested.Clear();

        s.Fake.ChangeNickname(changed, "after");
        s.StepFrames(3);

        Assert.Equal("AFTER", WorldHarness.Child(s.LobbyPanel(changed), ProfilePanelChildren.LobbyNickname).GetComponent<TextLabel>()!.Text);
        Assert.Equal("OTHER", WorldHarness.Child(s.LobbyPanel(other), ProfilePanelChildren.LobbyNickname).GetComponent<TextLabel>()!.Text);
        Assert.Equal(2, loader.Requested.Count);
        Assert.All(loader.Requested, url => Assert.Contains("uid" + changed, url));
        var newPictures = PicturesOf(s, changed);
        Assert.NotSame(oldPictures.Lobby, newPictures.Lobby);
        Assert.NotSame(oldPictures.InGame, newPictures.InGame);
        // Tuples compare member by member, so this fails if either picture of the other device was
        // swapped.
        Assert.Equal(otherPictures, PicturesOf(s, other));
    }

    [Fact]
    public void A_picture_arriving_after_its_panel_is_gone_is_dropped()
    {
        var s = new WorldHarness();
        // Hold keeps each load pending until Release, which lets the device leave while its
        // downloads are under way.
        var loader = new RecordingLoader { Hold = true };
        PictureDownloads.Of(s.Engine).Loader = loader;
        var d = s.Join();
        // Fetched before the device leaves, so the component can still be inspected once its panel
        // is gone.
        var image = WorldHarness.Child(s.LobbyPanel(d), ProfilePanelChildren.LobbyPicture).GetComponent<Image>()!;
        s.Leave(d);
        loader.Release();
        // Released loads resume asynchronously. Checking the image at once could pass merely
        // because the picture had not arrived yet.
        s.WaitFor(() => s.Engine.RunningRoutineCount == 0, "the download routines to end");
        Assert.Null(image.Picture);
    }

    /// <summary>
    /// All three markers are switched on before the call, so false in a row proves the marker was
    /// switched off, while true means switched on or left alone. Dead, for example, clears the
    /// waiting marker but leaves the lobby's ready marker as it was, and the cast value 7 changes
    /// nothing and sends nothing.
    /// </summary>
    [Theory]
    [InlineData(PlayerState.Alive, false, false, false, false)]
    [InlineData(PlayerState.Dead, true, false, true, false)]
    [InlineData(PlayerState.Waiting, false, true, true, true)]
    [InlineData(PlayerState.Ready, false, true, true, false)]
    [InlineData((PlayerState)7, true, true, true, false)]
    public void A_players_state_shows_on_the_markers_of_its_panels(PlayerState state, bool dead, bool waiting, bool ready, bool waitingView)
    {
        var s = new WorldHarness();
        var d = s.Join();
        // Every marker on first, so "unchanged" is visible.
        foreach (var (panel, child) in new[] { (s.InGamePanel(d), 2), (s.InGamePanel(d), 3), (s.LobbyPanel(d), 4) })
            WorldHarness.Child(panel, child).SetActive(true);
        // Drops the messages sent during the join, so the last check sees only what the state
        // change sent.
        s.Fake.ClearSent();

        s.Logic.SetPlayerStateInGame(d, state);

        Assert.Equal(dead, WorldHarness.Child(s.InGamePanel(d), ProfilePanelChildren.InGameDeadMarker).ActiveSelf);
        Assert.Equal(waiting, WorldHarness.Child(s.InGamePanel(d), ProfilePanelChildren.InGameWaitingMarker).ActiveSelf);
        Assert.Equal(ready, WorldHarness.Child(s.LobbyPanel(d), ProfilePanelChildren.LobbyReadyMarker).ActiveSelf);
        Assert.Equal(waitingView ? ["WaitingView"] : [], s.Fake.SentTo(d));
    }

    [Fact]
    public void The_point_under_a_lobby_panel_is_on_the_lobby_floor_below_the_panel()
    {
        var s = new WorldHarness();
        var left = s.Join();
        var right = s.Join();
        s.StepFrames();

        var camera = Camera.Main(s.Engine)!;
        foreach (var d in new[] { left, right })
        {
            var point = s.Logic.GetPlayerPositionUnderUI(d);
            Assert.Equal(QF_Logic.LobbyFloorHeight, point.Y);
            var onScreen = camera.WorldToScreenPoint(point);
            var panel = s.LobbyPanel(d).GetComponent<RectTransform>()!.ScreenRect;
            Assert.InRange(onScreen.X, panel.X, panel.X + panel.Width);
            // Screen Y grows upwards here and panel.Y is the lower edge, so 0 to panel.Y is the
            // strip beneath the panel.
            Assert.InRange(onScreen.Y, 0, panel.Y);
        }
        // Panels line up in join order, so the first device's point has the smaller X.
        Assert.True(s.Logic.GetPlayerPositionUnderUI(left).X < s.Logic.GetPlayerPositionUnderUI(right).X);
    }

    private static (Picture? Lobby, Picture? InGame) PicturesOf(WorldHarness s, int device) =>
        (PictureOf(s.LobbyPanel(device), ProfilePanelChildren.LobbyPicture), PictureOf(s.InGamePanel(device), ProfilePanelChildren.InGamePicture));

    private static Picture? PictureOf(GameObject panel, int child) => WorldHarness.Child(panel, child).GetComponent<Image>()!.Picture;

    /// <summary>Answers every address with a fresh picture of its own, at once or when released.</summary>
    private sealed class RecordingLoader : IPictureLoader
    {
        /// <summary>
        /// Loads may finish on different threads, hence a concurrent map here and a lock around the
        /// plain list in LoadAsync.
        /// </summary>
        private readonly ConcurrentDictionary<string, Picture> pictures = new();
        /// <summary>
        /// With asynchronous continuations, Release returns without running the waiting loads
        /// inside its own call.
        /// </summary>
        private readonly TaskCompletionSource release = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public List<string> Requested { get; } = new();

        public bool Hold { get; init; }

        /// <summary>
        /// Throws for an address that was never requested; after repeated loads of one address it
        /// gives the latest picture.
        /// </summary>
        public Picture PictureFor(string url) => pictures[url];

        /// <summary>
        /// May be called once per loader, since a second SetResult throws.
        /// </summary>
        public void Release() => release.SetResult();

        public async Task<Picture?> LoadAsync(string url, CancellationToken cancellation)
        {
            lock (Requested) Requested.Add(url);
            var picture = new Picture(2, 2) { Name = url };
            pictures[url] = picture;
            // The request and its picture are recorded before the wait, so a test can see them
            // while the load is held. The token is not consulted: a held load still delivers its
            // picture after the panel has gone, so dropping it is left to the receiving side.
            if (Hold) await release.Task;
            return picture;
        }
    }
}
