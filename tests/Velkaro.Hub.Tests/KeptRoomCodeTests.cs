/*
 * Starts the hub again and again over one temporary data directory and compares the room codes it
 * comes up with. Each hub is disposed before the next one starts, so a code that returns must have
 * come from that directory.
 */
namespace Velkaro.Hub.Tests;

public class KeptRoomCodeTests
{
    [Fact]
    public async Task The_room_code_stays_the_same_between_starts_and_a_set_code_wins()
    {
        var data = Directory.CreateTempSubdirectory("velkaro-room-").FullName;
        try
        {
            string first;
            await using (var h = await HubHarness.StartAsync(dataDirectory: data)) first = h.RoomCode;
            await using (var h = await HubHarness.StartAsync(dataDirectory: data)) Assert.Equal(first, h.RoomCode);
            // A code from the settings applies to this start alone: the next start, without it,
            // shows the first code again, so the kept one was not overwritten.
            await using (var h = await HubHarness.StartAsync(s => s.RoomCode = "QQQQ", dataDirectory: data)) Assert.Equal("QQQQ", h.RoomCode);
            await using (var h = await HubHarness.StartAsync(dataDirectory: data)) Assert.Equal(first, h.RoomCode);

            // A file that holds no code gets a fresh one, kept from then on.
            await File.WriteAllTextAsync(Path.Combine(data, KeptRoomCode.FileName), "not a code\x1b[31m");
            string fresh;
            await using (var h = await HubHarness.StartAsync(dataDirectory: data))
            {
                fresh = h.RoomCode;
                Assert.True(RoomCode.IsValid(fresh));
                Assert.Contains(h.LogLines, l => l.Contains("holds no room code", StringComparison.Ordinal));
            }
            await using (var h = await HubHarness.StartAsync(dataDirectory: data)) Assert.Equal(fresh, h.RoomCode);
        }
        finally
        {
            // Runs after a failed assertion too, when the hub using the directory is already
            // disposed.
            Directory.Delete(data, recursive: true);
        }
    }
}
