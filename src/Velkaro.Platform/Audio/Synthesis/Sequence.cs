namespace Velkaro.Platform.Audio.Synthesis;

/// <summary>A song laid out on beats: sounds placed at beat positions, rendered into one buffer.</summary>
public sealed class Sequence
{
    private readonly SoundBuffer mix;

    public Sequence(float beatsPerMinute, float lengthInBeats, int sampleRate = SoundBuffer.DefaultSampleRate)
    {
        if (!(beatsPerMinute > 0)) throw new ArgumentOutOfRangeException(nameof(beatsPerMinute));
        BeatSeconds = 60f / beatsPerMinute;
        mix = new SoundBuffer(lengthInBeats * BeatSeconds, sampleRate);
    }

    public float BeatSeconds { get; }

    public int SampleRate => mix.SampleRate;

    /// <summary>Places a sound at a beat; a sound that rings past the end makes the song longer.</summary>
    public Sequence Add(float atBeat, SoundBuffer sound, float gain = 1)
    {
        mix.Mix(sound, atBeat * BeatSeconds, gain);
        return this;
    }

    /// <summary>The song so far; normalise or filter it like any sound.</summary>
    public SoundBuffer Render() => mix;
}
