using Velkaro.Platform.Audio;
using Velkaro.Platform.Audio.Synthesis;

namespace Velkaro.Game.Content.Characters;

/// <summary>The sounds of the blades, the heal and the flame, synthesised once on first use.</summary>
public static class CloseCombatSounds
{
    private static readonly Lazy<AudioClip[]> swings = new(() =>
    [
        Swish("swing high", 5200, 1800, seed: 41),
        Swish("swing low", 3600, 1200, seed: 42),
    ]);

    // Metal on metal: two detuned rings over a sharp tick.
    private static readonly Lazy<AudioClip> clang = new(() =>
        SoundBuffer.Tone(Waveform.Triangle, 1320, 0.35f).Shape(Envelope.Percussive(0.3f))
            .Mix(SoundBuffer.Tone(Waveform.Sine, 1967, 0.3f).Shape(Envelope.Percussive(0.22f)), gain: 0.6f)
            .Mix(SoundBuffer.Noise(0.03f, seed: 43).HighPass(3000).Shape(Envelope.Percussive(0.025f)), gain: 0.8f)
            .Normalize(0.7f).ToClip("shield clang"));

    // A rising chime: three notes of a major chord.
    private static readonly Lazy<AudioClip> heal = new(() =>
        SoundBuffer.Tone(Waveform.Sine, Notes.Frequency("C5"), 0.5f).Shape(Envelope.Percussive(0.45f))
            .Mix(SoundBuffer.Tone(Waveform.Sine, Notes.Frequency("E5"), 0.45f).Shape(Envelope.Percussive(0.4f)), atSeconds: 0.1f)
            .Mix(SoundBuffer.Tone(Waveform.Sine, Notes.Frequency("G5"), 0.6f).Shape(Envelope.Percussive(0.55f)), atSeconds: 0.2f)
            .Mix(SoundBuffer.Tone(Waveform.Triangle, Notes.Frequency("C6"), 0.5f).Shape(Envelope.Percussive(0.45f)), atSeconds: 0.3f, gain: 0.5f)
            .Normalize(0.6f).ToClip("heal"));

    // A puff of gas catching: a noise burst swelling through a rising filter.
    private static readonly Lazy<AudioClip> ignite = new(() =>
        SoundBuffer.Noise(0.45f, seed: 44, NoiseColor.Brown).LowPass(1800).Shape(new Envelope(0.03f, 0.25f, 0.3f, 0.15f))
            .Mix(SoundBuffer.Noise(0.12f, seed: 45).HighPass(2000).Shape(Envelope.Percussive(0.1f)), gain: 0.5f)
            .Mix(SoundBuffer.Sweep(Waveform.Sine, 70, 140, 0.3f).Shape(Envelope.Percussive(0.28f)), gain: 0.7f)
            .Normalize(0.8f).ToClip("flame ignite"));

    // A steady roar that loops without a seam: brown noise faded in and out at the very ends.
    private static readonly Lazy<AudioClip> roar = new(() =>
        SoundBuffer.Noise(1.5f, seed: 46, NoiseColor.Brown).LowPass(900).Shape(new Envelope(0.01f, 0.01f, 1f, 0.01f))
            .Mix(SoundBuffer.Noise(1.5f, seed: 47).LowPass(3500).HighPass(1200).Shape(new Envelope(0.01f, 0.01f, 1f, 0.01f)), gain: 0.2f)
            .Normalize(0.6f).ToClip("flame loop"));

    // The flame dying: a hiss falling away.
    private static readonly Lazy<AudioClip> extinguish = new(() =>
        SoundBuffer.Noise(0.6f, seed: 48).HighPass(1500).LowPass(6000).Shape(new Envelope(0.005f, 0.5f, 0f, 0.1f))
            .Mix(SoundBuffer.Noise(0.3f, seed: 49, NoiseColor.Brown).LowPass(600).Shape(Envelope.Percussive(0.25f)), gain: 0.6f)
            .Normalize(0.6f).ToClip("flame extinguish"));

    public static AudioClip[] Swings => swings.Value;
    public static AudioClip Clang => clang.Value;
    public static AudioClip Heal => heal.Value;
    public static AudioClip Ignite => ignite.Value;
    public static AudioClip FlameLoop => roar.Value;
    public static AudioClip Extinguish => extinguish.Value;

    /// <summary>A blade cutting the air: noise through a falling band.</summary>
    private static AudioClip Swish(string name, float fromHz, float toHz, int seed)
    {
        var noise = SoundBuffer.Noise(0.26f, seed).HighPass(toHz).LowPass(fromHz).Shape(new Envelope(0.06f, 0.15f, 0f, 0.05f));
        return noise.Mix(SoundBuffer.Sweep(Waveform.Sine, fromHz / 8, toHz / 8, 0.2f).Shape(Envelope.Percussive(0.18f)), gain: 0.25f)
            .Normalize(0.7f).ToClip(name);
    }
}
