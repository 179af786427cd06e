/*
 * Builds short clips from code by layering filtered noise with pitched tones or sweeps, shaping
 * each layer and levelling the mix. Each recipe sits in a Lazy that runs when its property is
 * first read, and later reads return the same object. Grunt holds the recipe that the two hit
 * voices share, differing in pitch and seed.
 */
using Velkaro.Platform.Audio;
using Velkaro.Platform.Audio.Synthesis;

namespace Velkaro.Game.Content.Characters;

/// <summary>The gunners' sounds, synthesised once on first use and shared by every character.</summary>
public static class CharacterSounds
{
    /// <summary>
    /// Distortion changes the level, so Normalize comes after it to set the final loudness.
    /// </summary>
    private static readonly Lazy<AudioClip> rifleShot = new(() =>
        SoundBuffer.Noise(0.16f, seed: 11).LowPass(3200).Shape(Envelope.Percussive(0.12f))
            .Mix(SoundBuffer.Sweep(Waveform.Sine, 190, 55, 0.12f).Shape(Envelope.Percussive(0.1f)), gain: 0.9f)
            .Distort(2.5f).Normalize().ToClip("rifle shot"));

    /// <summary>
    /// Three layers: a long brown-noise body, a brief bright crack and a low sweep. The echo comes
    /// before the distortion, so the repeat is distorted too.
    /// </summary>
    private static readonly Lazy<AudioClip> shotgunBlast = new(() =>
        SoundBuffer.Noise(0.42f, seed: 12, NoiseColor.Brown).LowPass(2200).Shape(Envelope.Percussive(0.34f))
            .Mix(SoundBuffer.Noise(0.08f, seed: 13).HighPass(2500).Shape(Envelope.Percussive(0.06f)), gain: 0.6f)
            .Mix(SoundBuffer.Sweep(Waveform.Sine, 130, 38, 0.26f).Shape(Envelope.Percussive(0.24f)), gain: 1.2f)
            .Echo(0.07f, 0.25f).Distort(3).Normalize().ToClip("shotgun blast"));

    /// <summary>
    /// The inner low-pass acts on the square sweep alone, dulling its harmonics before it joins the
    /// noise.
    /// </summary>
    private static readonly Lazy<AudioClip> cannonShot = new(() =>
        SoundBuffer.Noise(0.22f, seed: 14, NoiseColor.Brown).LowPass(1400).Shape(Envelope.Percussive(0.18f))
            .Mix(SoundBuffer.Sweep(Waveform.Square, 95, 32, 0.2f).LowPass(500).Shape(Envelope.Percussive(0.18f)), gain: 0.8f)
            .Distort(3.5f).Normalize(0.8f).ToClip("cannon shot"));

    /// <summary>
    /// Both voices are made together on the first read.
    /// </summary>
    private static readonly Lazy<AudioClip[]> hits = new(() =>
    [
        Grunt("hit low", 210, 110, seed: 21),
        Grunt("hit high", 300, 170, seed: 22),
    ]);

    /// <summary>
    /// Two notes a fifth apart, the higher one lasting longer.
    /// </summary>
    private static readonly Lazy<AudioClip> ready = new(() =>
        SoundBuffer.Tone(Waveform.Triangle, Notes.Frequency("E5"), 0.12f).Shape(Envelope.Percussive(0.11f))
            .Mix(SoundBuffer.Tone(Waveform.Triangle, Notes.Frequency("B5"), 0.22f).Shape(Envelope.Percussive(0.2f)), 0.1f)
            .Normalize(0.7f).ToClip("ready"));

    private static readonly Lazy<AudioClip> impact = new(() =>
        SoundBuffer.Noise(0.06f, seed: 31).HighPass(1800).Shape(Envelope.Percussive(0.05f)).Normalize(0.6f).ToClip("impact"));

    public static AudioClip RifleShot => rifleShot.Value;
    public static AudioClip ShotgunBlast => shotgunBlast.Value;
    public static AudioClip CannonShot => cannonShot.Value;
    /// <summary>
    /// Hands out the cached array itself, so a caller that replaces an element changes it for every
    /// character.
    /// </summary>
    public static AudioClip[] Hits => hits.Value;
    public static AudioClip Ready => ready.Value;
    public static AudioClip Impact => impact.Value;

    /// <summary>A short pained voice: a falling buzz through a low-pass with a breath of noise.</summary>
    private static AudioClip Grunt(string name, float fromHz, float toHz, int seed) =>
        SoundBuffer.Sweep(Waveform.Saw, fromHz, toHz, 0.22f).LowPass(900).Shape(new Envelope(0.01f, 0.08f, 0.5f, 0.1f))
            .Mix(SoundBuffer.Noise(0.22f, seed).LowPass(1500).Shape(Envelope.Percussive(0.15f)), gain: 0.3f)
            .Normalize(0.8f).ToClip(name);
}
