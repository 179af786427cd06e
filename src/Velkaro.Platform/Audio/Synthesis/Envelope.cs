namespace Velkaro.Platform.Audio.Synthesis;

/// <summary>
/// A loudness shape over a sound: rises over <see cref="Attack"/> seconds, falls over
/// <see cref="Decay"/> seconds to <see cref="Sustain"/> (0 to 1), holds, and fades out over the last
/// <see cref="Release"/> seconds of the sound.
/// </summary>
public readonly record struct Envelope(float Attack, float Decay, float Sustain, float Release)
{
    /// <summary>A hit: instant start, falls away over <paramref name="decay"/> seconds.</summary>
    public static Envelope Percussive(float decay) => new(0.002f, decay, 0, 0.002f);

    /// <summary>A held note with short soft edges.</summary>
    public static Envelope Pad(float attack = 0.05f, float release = 0.1f) => new(attack, 0, 1, release);

    /// <summary>The gain at <paramref name="t"/> seconds into a sound of <paramref name="length"/> seconds.</summary>
    public float GainAt(float t, float length)
    {
        float level;
        if (t < Attack) level = t / Attack;
        else if (t < Attack + Decay) level = 1 - (1 - Sustain) * ((t - Attack) / Decay);
        else level = Sustain;
        var untilEnd = length - t;
        if (Release > 0 && untilEnd < Release) level *= Math.Max(0, untilEnd / Release);
        return level;
    }
}
