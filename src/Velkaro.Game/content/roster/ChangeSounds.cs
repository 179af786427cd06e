using Velkaro.Platform.Audio;
using Velkaro.Platform.Audio.Synthesis;

namespace Velkaro.Game.Content.Roster;

/// <summary>The lobby's character change sounds, synthesised once on first use.</summary>
public static class ChangeSounds
{
    // A rising sweep under a bright two-note chime: a new character steps in.
    private static readonly Lazy<AudioClip> changeType = new(() =>
        SoundBuffer.Sweep(Waveform.Saw, 180, 900, 0.28f).LowPass(2400).Shape(new Envelope(0.02f, 0.2f, 0.3f, 0.06f))
            .Mix(SoundBuffer.Noise(0.3f, seed: 41).HighPass(3000).Shape(new Envelope(0.05f, 0.2f, 0, 0.05f)), gain: 0.25f)
            .Mix(SoundBuffer.Tone(Waveform.Triangle, Notes.Frequency("G5"), 0.16f).Shape(Envelope.Percussive(0.15f)), 0.2f, 0.7f)
            .Mix(SoundBuffer.Tone(Waveform.Triangle, Notes.Frequency("D6"), 0.3f).Shape(Envelope.Percussive(0.28f)), 0.3f, 0.6f)
            .Normalize(0.8f).ToClip("change type"));

    // A short cloth swish with a soft click: the same character in other clothes.
    private static readonly Lazy<AudioClip> changeSkin = new(() =>
        SoundBuffer.Noise(0.18f, seed: 42).LowPass(5000).HighPass(900).Shape(new Envelope(0.03f, 0.12f, 0, 0.03f))
            .Mix(SoundBuffer.Tone(Waveform.Sine, Notes.Frequency("A5"), 0.05f).Shape(Envelope.Percussive(0.04f)), 0.12f, 0.5f)
            .Normalize(0.7f).ToClip("change skin"));

    public static AudioClip ChangeType => changeType.Value;
    public static AudioClip ChangeSkin => changeSkin.Value;
}
