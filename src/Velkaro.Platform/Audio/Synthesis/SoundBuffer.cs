namespace Velkaro.Platform.Audio.Synthesis;

/// <summary>
/// A mono sound being made in code: tones, pitch sweeps, noise bursts, envelopes, filters and mixing.
/// The shaping operations change the buffer and return it, so a sound reads as one chain:
/// <c>SoundBuffer.Noise(0.3f, seed: 1).LowPass(900).Shape(Envelope.Percussive(0.25f)).ToClip("shot")</c>.
/// </summary>
public sealed class SoundBuffer
{
    public const int DefaultSampleRate = 22050;

    private float[] samples;

    public SoundBuffer(float seconds, int sampleRate = DefaultSampleRate)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        if (!(seconds >= 0) || !float.IsFinite(seconds)) throw new ArgumentOutOfRangeException(nameof(seconds));
        SampleRate = sampleRate;
        samples = new float[(int)MathF.Round(seconds * sampleRate)];
    }

    public int SampleRate { get; }

    public Span<float> Samples => samples;

    public float Length => (float)samples.Length / SampleRate;

    public static SoundBuffer Silence(float seconds, int sampleRate = DefaultSampleRate) => new(seconds, sampleRate);

    /// <summary>A tone whose pitch glides from <paramref name="fromHz"/> to <paramref name="toHz"/> (evenly in pitch).</summary>
    public static SoundBuffer Sweep(Waveform wave, float fromHz, float toHz, float seconds, float amplitude = 1, int sampleRate = DefaultSampleRate)
    {
        if (!(fromHz > 0) || !(toHz > 0)) throw new ArgumentOutOfRangeException(nameof(fromHz), "frequencies are above 0 Hz");
        var b = new SoundBuffer(seconds, sampleRate);
        var n = b.samples.Length;
        var ratio = toHz / fromHz;
        double phase = 0;
        for (var i = 0; i < n; i++)
        {
            var hz = fromHz * MathF.Pow(ratio, n > 1 ? (float)i / (n - 1) : 0);
            b.samples[i] = amplitude * Oscillate(wave, (float)phase);
            phase += hz / sampleRate;
            phase -= Math.Floor(phase);
        }
        return b;
    }

    /// <summary>A steady tone.</summary>
    public static SoundBuffer Tone(Waveform wave, float hz, float seconds, float amplitude = 1, int sampleRate = DefaultSampleRate) =>
        Sweep(wave, hz, hz, seconds, amplitude, sampleRate);

    /// <summary>Noise from a seeded source, so the same content always makes the same sound.</summary>
    public static SoundBuffer Noise(float seconds, int seed, NoiseColor color = NoiseColor.White, float amplitude = 1, int sampleRate = DefaultSampleRate)
    {
        var b = new SoundBuffer(seconds, sampleRate);
        var random = new Random(seed);
        float brown = 0;
        for (var i = 0; i < b.samples.Length; i++)
        {
            var white = (float)(random.NextDouble() * 2 - 1);
            if (color == NoiseColor.White) b.samples[i] = amplitude * white;
            else
            {
                // Leaky integration keeps brown noise centred instead of wandering off.
                brown = Math.Clamp(brown * 0.998f + white * 0.06f, -1, 1);
                b.samples[i] = amplitude * brown;
            }
        }
        return b;
    }

    public SoundBuffer Shape(Envelope envelope)
    {
        var length = Length;
        for (var i = 0; i < samples.Length; i++) samples[i] *= envelope.GainAt((float)i / SampleRate, length);
        return this;
    }

    public SoundBuffer Gain(float gain)
    {
        for (var i = 0; i < samples.Length; i++) samples[i] *= gain;
        return this;
    }

    /// <summary>One-pole low-pass: keeps what lies below <paramref name="cutoffHz"/>.</summary>
    public SoundBuffer LowPass(float cutoffHz)
    {
        var a = Coefficient(cutoffHz);
        float y = 0;
        for (var i = 0; i < samples.Length; i++)
        {
            y += a * (samples[i] - y);
            samples[i] = y;
        }
        return this;
    }

    /// <summary>One-pole high-pass: keeps what lies above <paramref name="cutoffHz"/>.</summary>
    public SoundBuffer HighPass(float cutoffHz)
    {
        var a = Coefficient(cutoffHz);
        float low = 0;
        for (var i = 0; i < samples.Length; i++)
        {
            low += a * (samples[i] - low);
            samples[i] -= low;
        }
        return this;
    }

    /// <summary>Soft clipping for grit: louder input saturates instead of wrapping.</summary>
    public SoundBuffer Distort(float drive)
    {
        var norm = MathF.Tanh(drive);
        for (var i = 0; i < samples.Length; i++) samples[i] = MathF.Tanh(samples[i] * drive) / norm;
        return this;
    }

    /// <summary>Repeats of the sound fading by <paramref name="feedback"/> each <paramref name="delaySeconds"/>, within its length.</summary>
    public SoundBuffer Echo(float delaySeconds, float feedback)
    {
        var d = (int)MathF.Round(delaySeconds * SampleRate);
        if (d <= 0) return this;
        for (var i = d; i < samples.Length; i++) samples[i] += samples[i - d] * feedback;
        return this;
    }

    /// <summary>Adds <paramref name="other"/> starting <paramref name="atSeconds"/> in, growing this buffer if it reaches past the end.</summary>
    public SoundBuffer Mix(SoundBuffer other, float atSeconds = 0, float gain = 1)
    {
        if (other.SampleRate != SampleRate) throw new ArgumentException("mixing needs the same sample rate", nameof(other));
        var start = Math.Max(0, (int)MathF.Round(atSeconds * SampleRate));
        var end = start + other.samples.Length;
        if (end > samples.Length) Array.Resize(ref samples, end);
        for (var i = 0; i < other.samples.Length; i++) samples[start + i] += other.samples[i] * gain;
        return this;
    }

    /// <summary>Appends <paramref name="other"/> after the end.</summary>
    public SoundBuffer Then(SoundBuffer other) => Mix(other, Length);

    /// <summary>Scales so the loudest sample reaches <paramref name="peak"/>; silence stays silent.</summary>
    public SoundBuffer Normalize(float peak = 0.9f)
    {
        float max = 0;
        foreach (var s in samples) max = Math.Max(max, MathF.Abs(s));
        return max > 1e-6f ? Gain(peak / max) : this;
    }

    public AudioClip ToClip(string name)
    {
        var data = new float[samples.Length];
        for (var i = 0; i < samples.Length; i++) data[i] = Math.Clamp(samples[i], -1f, 1f);
        return new AudioClip(name, data, SampleRate);
    }

    private float Coefficient(float cutoffHz) => 1 - MathF.Exp(-2 * MathF.PI * Math.Max(1, cutoffHz) / SampleRate);

    private static float Oscillate(Waveform wave, float phase) => wave switch
    {
        Waveform.Sine => MathF.Sin(2 * MathF.PI * phase),
        Waveform.Square => phase < 0.5f ? 1 : -1,
        Waveform.Triangle => phase < 0.5f ? 4 * phase - 1 : 3 - 4 * phase,
        _ => 2 * phase - 1,
    };
}
