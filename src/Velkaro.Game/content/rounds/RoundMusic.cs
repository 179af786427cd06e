/*
 * Synthesises the lobby song, the level songs and the interface sounds from waveforms and noise.
 * The clips sit in Lazy fields, so each factory runs on the first read of its public property and
 * later reads return the same object. Songs go through Song, which places drums, bass and lead on
 * a Sequence and renders it. The short effects chain SoundBuffer steps directly, with Normalize
 * last so that the level is set on the finished sound.
 */
using Velkaro.Platform.Audio;
using Velkaro.Platform.Audio.Synthesis;

namespace Velkaro.Game.Content.Rounds;

/// <summary>
/// The music and the interface sounds of the lobby and the rounds, made once per run from tones and
/// noise (clips are plain data, shared by every world).
/// </summary>
public static class RoundMusic
{
    private static readonly Lazy<AudioClip> Lobby = new(() => Song("lobby-music", 92, ["A2", "A2", "F2", "G2"], ["A4", "C5", "E5", "D5", "C5", "B4", "G4", "E4"], 8));
    /// <summary>
    /// Both songs are rendered together on the first read, so that read pays for 32 bars of
    /// synthesis.
    /// </summary>
    private static readonly Lazy<AudioClip[]> Levels = new(() =>
    [
        Song("level-song-1", 128, ["E2", "E2", "C2", "D2"], ["E5", "G5", "B4", "E5", "D5", "B4", "A4", "B4"], 16),
        Song("level-song-2", 140, ["D2", "F2", "C2", "A1"], ["D5", "F5", "A5", "G5", "F5", "E5", "C5", "E5"], 16),
    ]);

    private static readonly Lazy<AudioClip> GameOver = new(() =>
        SoundBuffer.Sweep(Waveform.Saw, 220, 55, 2.2f, 0.6f)
            .Mix(SoundBuffer.Sweep(Waveform.Square, 165, 41, 2.2f, 0.3f))
            .LowPass(1400)
            .Shape(new Envelope(0.02f, 0.4f, 0.6f, 0.8f))
            .Echo(0.22f, 0.35f)
            .Normalize(0.8f)
            .ToClip("game-over"));

    /// <summary>
    /// Shape follows Then, so one envelope spans both notes (0.09 + 0.16 = 0.25 s) instead of
    /// fading each one.
    /// </summary>
    private static readonly Lazy<AudioClip> SelectMode = new(() =>
        SoundBuffer.Tone(Waveform.Square, Notes.Frequency("C5"), 0.09f, 0.5f)
            .Then(SoundBuffer.Tone(Waveform.Square, Notes.Frequency("G5"), 0.16f, 0.5f))
            .Shape(Envelope.Pad(0.005f, 0.05f))
            .Normalize(0.6f)
            .ToClip("select-mode"));

    private static readonly Lazy<AudioClip> ChangeMode = new(() =>
        SoundBuffer.Sweep(Waveform.Triangle, 500, 900, 0.12f, 0.7f)
            .Shape(Envelope.Percussive(0.11f))
            .Normalize(0.5f)
            .ToClip("change-mode"));

    // A rising major arpeggio with a bright shimmer: something new has been won.
    private static readonly Lazy<AudioClip> Unlock = new(() =>
        SoundBuffer.Tone(Waveform.Square, Notes.Frequency("C5"), 0.1f, 0.45f)
            .Then(SoundBuffer.Tone(Waveform.Square, Notes.Frequency("E5"), 0.1f, 0.45f))
            .Then(SoundBuffer.Tone(Waveform.Square, Notes.Frequency("G5"), 0.1f, 0.45f))
            .Then(SoundBuffer.Tone(Waveform.Triangle, Notes.Frequency("C6"), 0.5f, 0.6f).Shape(Envelope.Pad(0.005f, 0.35f)))
            .LowPass(5000)
            .Echo(0.12f, 0.3f)
            .Normalize(0.7f)
            .ToClip("unlock"));

    public static AudioClip LobbySong => Lobby.Value;
    public static AudioClip UnlockSound => Unlock.Value;
    /// <summary>
    /// Returns the cached array itself, so replacing an entry would change it for every later
    /// reader.
    /// </summary>
    public static AudioClip[] LevelSongs => Levels.Value;
    public static AudioClip GameOverSound => GameOver.Value;
    public static AudioClip SelectModeSound => SelectMode.Value;
    public static AudioClip ChangeModeSound => ChangeMode.Value;

    // A short loop: kick and snare, a bass note per bar and an eight-note figure on top.
    private static AudioClip Song(string name, float bpm, string[] bass, string[] lead, int bars)
    {
        // The length is in beats: 8 bars make 32, 16 bars make 64.
        var song = new Sequence(bpm, bars * 4);
        // The drums are made once and placed many times, as they do not vary with the bar or the
        // tempo.
        var kick = SoundBuffer.Sweep(Waveform.Sine, 140, 45, 0.18f).Shape(Envelope.Percussive(0.16f));
        var snare = SoundBuffer.Noise(0.14f, 7, NoiseColor.White, 0.6f).HighPass(1500).Shape(Envelope.Percussive(0.12f));
        var hat = SoundBuffer.Noise(0.04f, 9, NoiseColor.White, 0.3f).HighPass(6000).Shape(Envelope.Percussive(0.035f));
        for (var bar = 0; bar < bars; bar++)
        {
            var b = bar * 4f;
            song.Add(b, kick).Add(b + 2, kick).Add(b + 1, snare, 0.7f).Add(b + 3, snare, 0.7f);
            for (var e = 0; e < 8; e++) song.Add(b + e * 0.5f, hat, 0.5f);
            // The bass list wraps round, so four notes serve any number of bars, but it must not
            // be empty.
            var root = Notes.Frequency(bass[bar % bass.Length]);
            // The note lasts 3.8 of the bar's 4 beats, which leaves a short gap before the next
            // root.
            song.Add(b, SoundBuffer.Tone(Waveform.Saw, root, song.BeatSeconds * 3.8f, 0.5f).LowPass(500).Shape(Envelope.Pad(0.01f, 0.2f)), 0.6f);
            // The lead rests in even bars. With four bass notes it is therefore heard over the
            // second and fourth only, A2 and G2 in the lobby song. It reads lead[0] to lead[7]
            // without wrapping, so a shorter list would throw.
            if (bar % 2 == 1)
                for (var n = 0; n < 8; n++)
                    song.Add(b + n * 0.5f, SoundBuffer.Tone(Waveform.Square, Notes.Frequency(lead[n]), song.BeatSeconds * 0.45f, 0.25f).LowPass(2500).Shape(Envelope.Percussive(song.BeatSeconds * 0.4f)), 0.5f);
        }
        return song.Render().Normalize(0.7f).ToClip(name);
    }
}
