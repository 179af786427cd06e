/*
 * Checks generated sound by measuring it: pitch by counting zero crossings, filters by their
 * effect on average loudness, envelopes by their gain at chosen times. Sounds are made and shaped
 * in a SoundBuffer, and ToClip turns them into clips whose samples are held between -1 and 1. Note
 * names, seeds and 16-bit conversion are checked against known values.
 */
using Velkaro.Platform.Audio;
using Velkaro.Platform.Audio.Synthesis;

namespace Velkaro.Platform.Tests.Audio;

public class SynthesisTests
{
    /// <summary>
    /// Counts rises from below zero to zero or above, one per cycle, so the count over one second
    /// is the pitch in hertz. The loop starts at 1 or later because it reads the sample before.
    /// </summary>
    private static int Crossings(ReadOnlySpan<float> s, int from, int to)
    {
        var n = 0;
        for (var i = Math.Max(1, from); i < to; i++)
            if (s[i - 1] < 0 && s[i] >= 0) n++;
        return n;
    }

    [Theory]
    [InlineData(Waveform.Sine, 440f)]
    [InlineData(Waveform.Square, 220f)]
    [InlineData(Waveform.Triangle, 110f)]
    [InlineData(Waveform.Saw, 880f)]
    public void A_tone_has_its_pitch(Waveform wave, float hz)
    {
        var clip = SoundBuffer.Tone(wave, hz, 1f, sampleRate: 44100).ToClip("tone");
        Assert.Equal(44100, clip.FrameCount);
        // The tolerance of 2 covers cycles cut off at either end of the clip.
        Assert.InRange(Crossings(clip.Samples, 0, clip.FrameCount), hz - 2, hz + 2);
    }

    [Fact]
    public void A_sweep_glides_from_its_first_pitch_to_its_last()
    {
        var s = SoundBuffer.Sweep(Waveform.Sine, 200, 800, 2f).Samples;
        var rate = SoundBuffer.DefaultSampleRate;
        // In a tenth of a second 200 Hz makes 20 cycles and 800 Hz makes 80; the ranges leave room
        // for the pitch moving within each window.
        Assert.InRange(Crossings(s, 0, rate / 10), 19, 22); // about 200 Hz in the first 0.1 s
        Assert.InRange(Crossings(s, s.Length - rate / 10, s.Length), 76, 81); // about 800 Hz in the last
    }

    [Fact]
    public void Noise_is_the_same_for_the_same_seed_and_differs_for_another()
    {
        var a = SoundBuffer.Noise(0.1f, seed: 7).ToClip("a").Samples.ToArray();
        var b = SoundBuffer.Noise(0.1f, seed: 7).ToClip("b").Samples.ToArray();
        var c = SoundBuffer.Noise(0.1f, seed: 8).ToClip("c").Samples.ToArray();
        Assert.Equal(a, b);
        Assert.NotEqual(a, c);
        Assert.All(SoundBuffer.Noise(1f, 3, NoiseColor.Brown).ToClip("rumble").Samples.ToArray(), v => Assert.InRange(v, -1f, 1f));
    }

    [Fact]
    public void An_envelope_shapes_the_loudness_from_silence_through_its_peak_to_silence()
    {
        // On a 1 s note the peak is at 0.1 s and the decay reaches 0.5 at 0.3 s, so 0.2 s is
        // halfway down, at 0.75. The release fills the last 0.2 s, so at 0.9 s half of the 0.5 is
        // left.
        var env = new Envelope(Attack: 0.1f, Decay: 0.2f, Sustain: 0.5f, Release: 0.2f);
        Assert.Equal(0, env.GainAt(0, 1));
        Assert.Equal(1, env.GainAt(0.1f, 1), 3);
        Assert.Equal(0.75f, env.GainAt(0.2f, 1), 3);
        Assert.Equal(0.5f, env.GainAt(0.5f, 1), 3);
        Assert.Equal(0.25f, env.GainAt(0.9f, 1), 3);
        Assert.Equal(0, env.GainAt(1, 1), 3);

        var shot = SoundBuffer.Tone(Waveform.Square, 300, 0.5f).Shape(Envelope.Percussive(0.2f)).Samples;
        Assert.All(shot[(int)(0.25f * SoundBuffer.DefaultSampleRate)..].ToArray(), v => Assert.Equal(0, v, 4));
    }

    [Fact]
    public void A_low_pass_keeps_the_low_tone_and_takes_away_the_high_one_and_a_high_pass_the_opposite()
    {
        static float Rms(SoundBuffer b) => MathF.Sqrt(b.Samples.ToArray().Average(v => v * v));
        var lowTone = Rms(SoundBuffer.Tone(Waveform.Sine, 100, 0.5f).LowPass(500));
        var highTone = Rms(SoundBuffer.Tone(Waveform.Sine, 5000, 0.5f).LowPass(500));
        // An unfiltered sine of full height measures about 0.707, so the low tone has to pass
        // almost whole.
        Assert.True(lowTone > 0.6f && highTone < 0.15f, $"low {lowTone}, high {highTone}");
        Assert.True(Rms(SoundBuffer.Tone(Waveform.Sine, 50, 0.5f).HighPass(2000)) < 0.1f);
    }

    [Fact]
    public void Mixing_adds_sounds_at_their_offset_and_grows_the_buffer_and_clips_stay_in_range()
    {
        var beep = SoundBuffer.Tone(Waveform.Square, 440, 0.25f);
        // At 120 beats a minute a beat is 0.5 s and four beats are 2 s. The last beep starts right
        // at that end, so rendering grows the buffer by its 0.25 s.
        var song = new Sequence(beatsPerMinute: 120, lengthInBeats: 4)
            .Add(0, beep).Add(3.5f, beep, gain: 2).Add(4, beep, gain: 2)
            .Render();
        Assert.Equal(2.25f, song.Length, 2);
        var clip = song.ToClip("song");
        Assert.Equal(2.25f, clip.Length, 2);
        Assert.Equal(1f, clip.Samples.ToArray().Max());
        // Second 1.0 lies in the gap between the first beep, over at 0.25 s, and the next, which
        // starts at 1.75 s.
        Assert.Equal(0f, clip.Samples[(int)(1.0f * clip.SampleRate)]);
        Assert.Equal(0.5f, SoundBuffer.Noise(0.1f, 1).Gain(9).Normalize(0.5f).Samples.ToArray().Max(MathF.Abs), 4);
    }

    [Theory]
    [InlineData("A4", 440f)]
    [InlineData("A3", 220f)]
    [InlineData("C4", 261.63f)]
    [InlineData("C#4", 277.18f)]
    [InlineData("Db4", 277.18f)]
    [InlineData("E2", 82.41f)]
    public void Notes_have_their_frequencies(string name, float hz) => Assert.Equal(hz, Notes.Frequency(name), 1);

    [Theory]
    [InlineData("H4")]
    [InlineData("C")]
    [InlineData("C#x")]
    public void A_name_that_is_no_note_is_refused(string name) => Assert.Throws<FormatException>(() => Notes.Frequency(name));

    [Fact]
    public void Sixteen_bit_samples_go_in_and_out_of_a_clip()
    {
        short[] pcm = [0, 16384, -32768, 32767];
        var clip = AudioClip.FromPcm16("pcm", pcm, 44100);
        // The scale is 32768 both ways, so -32768 becomes exactly -1, while 32767 stays just below
        // 1.
        Assert.Equal(new[] { 0f, 0.5f, -1f, 32767f / 32768 }, clip.Samples.ToArray());
        Assert.Equal(pcm, clip.ToPcm16());
        Assert.Equal(4 / 44100f, clip.Length);
    }
}
