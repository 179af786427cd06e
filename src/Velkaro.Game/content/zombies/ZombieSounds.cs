/*
 * Synthesises the zombies' clips when an instance is constructed, so creating one does all the
 * work at once. ZombieTemplates keeps one instance and gives its arrays to the zombies and to the
 * zombie manager. The private methods are recipes that take pitch, length and a noise seed;
 * different seeds keep the variants of one sound from sharing the same noise.
 */
using Velkaro.Platform.Audio;
using Velkaro.Platform.Audio.Synthesis;

namespace Velkaro.Game.Content.Zombies;

/// <summary>The zombies' voices, made from tones and noise: groans, thuds, sizzles, the horde and the boss's roar.</summary>
public sealed class ZombieSounds
{
    public AudioClip[] Attack { get; } =
    [
        Groan("zombie-attack-1", 150, 95, 0.7f, 11),
        Groan("zombie-attack-2", 170, 110, 0.6f, 12),
    ];

    public AudioClip[] Hit { get; } =
    [
        Thud("zombie-hit-1", 90, 0.18f, 21),
        Thud("zombie-hit-2", 120, 0.15f, 22),
    ];

    public AudioClip[] Dying { get; } =
    [
        Groan("zombie-dying-1", 130, 55, 1.3f, 31),
        Groan("zombie-dying-2", 115, 45, 1.5f, 32),
    ];

    /// <summary>
    /// A single clip still goes in an array, since the scripts' sound fields take arrays.
    /// </summary>
    public AudioClip[] Burning { get; } = [Sizzle("zombie-burning", 0.9f, 41)];

    public AudioClip[] Horde { get; } = [HordeLoop("horde-1", 51), HordeLoop("horde-2", 52)];

    public AudioClip[] Rage { get; } = [Roar("boss-rage", 61)];

    /// <summary>Two quick high stings: a zombie has caught a player and is about to bite.</summary>
    public AudioClip BiteWarning { get; } =
        SoundBuffer.Tone(Waveform.Square, 1320, 0.06f, 0.5f)
            .Then(SoundBuffer.Silence(0.04f))
            .Then(SoundBuffer.Tone(Waveform.Square, 1320, 0.06f, 0.5f))
            .Shape(Envelope.Pad(0.003f, 0.02f))
            .Normalize(0.5f)
            .ToClip("bite-warning");

    /// <summary>
    /// The second voice starts at 1.51 times the first and ends at 1.49 times, so the interval
    /// drifts as the pitch falls: 150 to 95 Hz is joined by 226.5 to about 141.6 Hz. The filter
    /// runs before Distort, so the overtones that distortion adds are kept.
    /// </summary>
    private static AudioClip Groan(string name, float fromHz, float toHz, float seconds, int seed) =>
        SoundBuffer.Sweep(Waveform.Saw, fromHz, toHz, seconds, 0.6f)
            .Mix(SoundBuffer.Sweep(Waveform.Square, fromHz * 1.51f, toHz * 1.49f, seconds, 0.2f))
            .Mix(SoundBuffer.Noise(seconds, seed, NoiseColor.Brown, 0.35f))
            .LowPass(900)
            .Distort(1.8f)
            .Shape(new Envelope(0.06f, 0.1f, 0.8f, 0.25f))
            .Normalize(0.8f)
            .ToClip(name);

    /// <summary>
    /// The pitch drops from 1.8 times hz to hz, for example 162 to 90 Hz, and the noise covers only
    /// the first 60% as the impact.
    /// </summary>
    private static AudioClip Thud(string name, float hz, float seconds, int seed) =>
        SoundBuffer.Sweep(Waveform.Sine, hz * 1.8f, hz, seconds)
            .Mix(SoundBuffer.Noise(seconds * 0.6f, seed, NoiseColor.White, 0.5f).LowPass(1800))
            .Shape(Envelope.Percussive(seconds * 0.8f))
            .Normalize(0.9f)
            .ToClip(name);

    /// <summary>
    /// HighPass comes before Mix, so it thins the white noise only and the brown layer keeps its
    /// low end. That layer takes seed + 1, to differ from the first.
    /// </summary>
    private static AudioClip Sizzle(string name, float seconds, int seed) =>
        SoundBuffer.Noise(seconds, seed, NoiseColor.White, 0.7f)
            .HighPass(2500)
            .Mix(SoundBuffer.Noise(seconds, seed + 1, NoiseColor.Brown, 0.3f))
            .Shape(new Envelope(0.05f, 0.2f, 0.6f, 0.3f))
            .Normalize(0.6f)
            .ToClip(name);

    // A few groans staggered over a few seconds; it loops under the round.
    private static AudioClip HordeLoop(string name, int seed)
    {
        var bed = SoundBuffer.Noise(6f, seed, NoiseColor.Brown, 0.25f).LowPass(400);
        // A fixed seed gives the same groans on each run. The draws are taken in the order pitch,
        // length, start, so adding or moving one changes the whole clip.
        var r = new Random(seed);
        for (var i = 0; i < 7; i++)
        {
            // Groans start between 110 and 190 Hz and fall to 65% of that, so 110 ends at 71.5 Hz.
            var from = 110 + (float)r.NextDouble() * 80;
            var groan = SoundBuffer.Sweep(Waveform.Saw, from, from * 0.65f, 1.2f + (float)r.NextDouble(), 0.3f)
                .LowPass(700)
                .Shape(new Envelope(0.2f, 0.2f, 0.7f, 0.4f));
            // The result of Mix is not kept: the loop relies on it adding each groan into bed
            // itself.
            bed.Mix(groan, (float)r.NextDouble() * 4.5f, 0.6f);
        }
        return bed.Normalize(0.7f).ToClip(name);
    }

    /// <summary>
    /// Here LowPass follows Distort, the reverse of Groan, so the harsh overtones of the stronger
    /// distortion are cut back to a deep roar.
    /// </summary>
    private static AudioClip Roar(string name, int seed) =>
        SoundBuffer.Sweep(Waveform.Saw, 90, 60, 1.6f, 0.7f)
            .Mix(SoundBuffer.Sweep(Waveform.Square, 140, 70, 1.6f, 0.3f))
            .Mix(SoundBuffer.Noise(1.6f, seed, NoiseColor.Brown, 0.6f))
            .Distort(3f)
            .LowPass(1200)
            .Shape(new Envelope(0.15f, 0.3f, 0.8f, 0.5f))
            .Normalize(0.9f)
            .ToClip(name);
}
