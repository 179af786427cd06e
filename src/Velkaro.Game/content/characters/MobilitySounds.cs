using Velkaro.Platform.Audio;
using Velkaro.Platform.Audio.Synthesis;

namespace Velkaro.Game.Content.Characters;

/// <summary>The dog's barks and howls, the child's yells, the chair's wheels and its gun, synthesised once on first use.</summary>
public static class MobilitySounds
{
    private static readonly Lazy<AudioClip[]> barks = new(() =>
    [
        Bark("bark low", 420, 240, seed: 51),
        Bark("bark high", 560, 330, seed: 52),
    ]);

    private static readonly Lazy<AudioClip[]> howls = new(() =>
    [
        Howl("howl", 330, 620, 440, seed: 53),
        Howl("howl long", 290, 560, 380, seed: 54),
    ]);

    private static readonly Lazy<AudioClip[]> yells = new(() =>
    [
        Yell("yell hey", 520, 760, 0.5f, seed: 55),
        Yell("yell shoo", 610, 420, 0.6f, seed: 56),
    ]);

    // The rims creaking under the hands and the tyres rumbling off.
    private static readonly Lazy<AudioClip> wheel = new(() =>
        SoundBuffer.Noise(0.5f, seed: 57, NoiseColor.Brown).LowPass(500).Shape(new Envelope(0.04f, 0.3f, 0.3f, 0.15f))
            .Mix(SoundBuffer.Sweep(Waveform.Saw, 900, 1300, 0.12f).LowPass(2500).Shape(Envelope.Percussive(0.1f)), gain: 0.25f)
            .Mix(SoundBuffer.Noise(0.05f, seed: 58).HighPass(2000).Shape(Envelope.Percussive(0.04f)), atSeconds: 0.02f, gain: 0.3f)
            .Normalize(0.6f).ToClip("wheel push"));

    // A light carbine: a sharp crack, thinner than the rifle's.
    private static readonly Lazy<AudioClip> carbineShot = new(() =>
        SoundBuffer.Noise(0.12f, seed: 59).HighPass(600).LowPass(4500).Shape(Envelope.Percussive(0.09f))
            .Mix(SoundBuffer.Sweep(Waveform.Sine, 260, 80, 0.08f).Shape(Envelope.Percussive(0.07f)), gain: 0.7f)
            .Distort(2).Normalize(0.85f).ToClip("carbine shot"));

    public static AudioClip[] Barks => barks.Value;
    public static AudioClip[] Howls => howls.Value;
    public static AudioClip[] Yells => yells.Value;
    public static AudioClip Wheel => wheel.Value;
    public static AudioClip CarbineShot => carbineShot.Value;

    /// <summary>A bark: a growl of a saw that drops, through a mouth-like band, over a puff of breath.</summary>
    private static AudioClip Bark(string name, float fromHz, float toHz, int seed) =>
        SoundBuffer.Sweep(Waveform.Saw, fromHz, toHz, 0.16f).LowPass(1800).HighPass(200).Shape(new Envelope(0.005f, 0.06f, 0.4f, 0.06f))
            .Mix(SoundBuffer.Noise(0.1f, seed).LowPass(2500).Shape(Envelope.Percussive(0.08f)), gain: 0.4f)
            .Distort(1.8f).Normalize(0.8f).ToClip(name);

    /// <summary>A howl: a tone that climbs, holds and sinks, with a breathy edge and a faint echo.</summary>
    private static AudioClip Howl(string name, float startHz, float peakHz, float endHz, int seed)
    {
        var rise = SoundBuffer.Sweep(Waveform.Triangle, startHz, peakHz, 0.45f);
        var hold = SoundBuffer.Sweep(Waveform.Triangle, peakHz, peakHz * 0.97f, 0.5f);
        var fall = SoundBuffer.Sweep(Waveform.Triangle, peakHz * 0.97f, endHz, 0.55f);
        var voice = rise.Then(hold).Then(fall).Shape(new Envelope(0.12f, 0.2f, 0.8f, 0.35f));
        return voice.Mix(SoundBuffer.Noise(voice.Length, seed).LowPass(1800).HighPass(500).Shape(new Envelope(0.1f, 0.2f, 0.5f, 0.3f)), gain: 0.12f)
            .Echo(0.18f, 0.25f).Normalize(0.75f).ToClip(name);
    }

    /// <summary>A child's shout: a bright square voice bending from one pitch to another.</summary>
    private static AudioClip Yell(string name, float fromHz, float toHz, float seconds, int seed) =>
        SoundBuffer.Sweep(Waveform.Square, fromHz, toHz, seconds).LowPass(2600).HighPass(300).Shape(new Envelope(0.02f, 0.1f, 0.7f, 0.15f))
            .Mix(SoundBuffer.Sweep(Waveform.Sine, fromHz * 2, toHz * 2, seconds).Shape(new Envelope(0.02f, 0.1f, 0.5f, 0.15f)), gain: 0.3f)
            .Mix(SoundBuffer.Noise(seconds, seed).HighPass(3000).Shape(Envelope.Percussive(seconds * 0.5f)), gain: 0.1f)
            .Normalize(0.8f).ToClip(name);
}
