/*
 * Checks when audio sources start, stop, pause and mix their sounds, seen from both ends: what
 * IsPlaying says and which calls reach the device. The World helper joins an engine, one source
 * and a RecordingBackend, and the tests compare the recorded calls with exact lists. Voices are
 * numbered from 1 in the order they start, and a number is not used again after its sound ends.
 * Sounds run out as the engine is stepped, so a test moves time on before it looks for an end.
 */
using Velkaro.Platform.Audio;
using Velkaro.Platform.Core;

namespace Velkaro.Platform.Tests.Audio;

/// <summary>A device that writes down what it is asked to do.</summary>
internal sealed class RecordingBackend : IAudioBackend
{
    /// <summary>
    /// Kept in order of arrival. Comparing the whole list makes a superfluous call fail a test just
    /// as a missing one does.
    /// </summary>
    public readonly List<string> Calls = new();

    /// <summary>
    /// Two decimals at most, so that a product such as 0.5 times 0.4 reads as 0.2 without rounding
    /// noise.
    /// </summary>
    public void Play(int voice, AudioClip clip, float volume, bool loop) => Calls.Add($"play {voice} {clip.Name} {volume:0.##} {(loop ? "loop" : "once")}");
    public void Stop(int voice) => Calls.Add($"stop {voice}");
    public void Pause(int voice) => Calls.Add($"pause {voice}");
    public void Resume(int voice) => Calls.Add($"resume {voice}");
    public void SetVolume(int voice, float volume) => Calls.Add($"volume {voice} {volume:0.##}");
    public void SetLoop(int voice, bool loop) => Calls.Add($"loop {voice} {loop}");
}

public class AudioSourceTests
{
    /// <summary>
    /// The sample count sets the length: 0.5 s gives 11025 samples at 22050 a second. They are all
    /// zero, which does not matter to a device that only writes down calls.
    /// </summary>
    private static AudioClip Clip(string name, float seconds) => new(name, new float[(int)(seconds * 22050)], 22050);

    private static (Engine, AudioSource, RecordingBackend) World()
    {
        var engine = TestWorld.Create();
        var backend = new RecordingBackend();
        engine.GetSystem<AudioSystem>().Backend = backend;
        var source = engine.CreateObject("speaker").AddComponent<AudioSource>();
        return (engine, source, backend);
    }

    [Theory]
    [InlineData(0.02f)]
    [InlineData(1f / 60)]
    [InlineData(0.1f)]
    public void A_clip_plays_for_its_length(float dt)
    {
        var (engine, source, backend) = World();
        source.Clip = Clip("shot", 1f);
        source.Play();
        Assert.True(source.IsPlaying);
        // The longest step is 0.1 s and may notice the end late, so the 1 s clip is checked at 0.9
        // s and 1.1 s. The device gets an explicit stop even though the clip ran out by itself.
        engine.StepSeconds(0.9f, dt);
        Assert.True(source.IsPlaying);
        engine.StepSeconds(0.2f, dt);
        Assert.False(source.IsPlaying);
        Assert.Equal(["play 1 shot 1 once", "stop 1"], backend.Calls);
    }

    [Fact]
    public void A_looping_clip_plays_until_stopped()
    {
        var (engine, source, _) = World();
        source.Clip = Clip("horde", 0.5f);
        source.Loop = true;
        source.Play();
        // Six passes of the 0.5 s clip, so without the loop flag it would have ended long before.
        engine.StepSeconds(3);
        Assert.True(source.IsPlaying);
        source.Stop();
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Play_delayed_starts_the_clip_after_its_delay_in_real_time()
    {
        var (engine, source, backend) = World();
        source.PlayOneShot(Clip("ignite", 0.3f));
        source.Clip = Clip("flame", 1f);
        source.Loop = true;
        source.PlayDelayed(0.4f);
        engine.Time.TimeScale = 0; // audio does not follow game time

        // At 0.38 s the 0.3 s one-shot is over, yet IsPlaying holds because a start that is still
        // pending counts as playing. The next 0.04 s cross the 0.4 s mark.
        engine.StepSeconds(0.38f);
        Assert.DoesNotContain(backend.Calls, c => c.Contains("flame"));
        Assert.True(source.IsPlaying);
        engine.StepSeconds(0.04f);
        Assert.Equal(["play 1 ignite 1 once", "stop 1", "play 2 flame 1 loop"], backend.Calls);

        source.Stop();
        source.PlayOneShot(Clip("extinguish", 0.2f));
        engine.StepSeconds(0.3f);
        Assert.False(source.IsPlaying);
        Assert.Equal(["stop 2", "play 3 extinguish 1 once", "stop 3"], backend.Calls.Skip(3));
    }

    [Fact]
    public void Stopping_during_the_delay_cancels_the_start()
    {
        var (engine, source, backend) = World();
        source.Clip = Clip("flame", 1f);
        source.PlayDelayed(0.4f);
        engine.StepSeconds(0.2f);
        // No voice had been opened yet, so cancelling sends nothing to the device, not even a
        // stop.
        source.Stop();
        Assert.False(source.IsPlaying);
        engine.StepSeconds(1);
        Assert.Empty(backend.Calls);
    }

    [Fact]
    public void The_global_pause_holds_every_sound_and_every_delayed_start()
    {
        var (engine, source, backend) = World();
        var audio = engine.GetSystem<AudioSystem>();
        var other = engine.CreateObject("music").AddComponent<AudioSource>();
        source.Clip = Clip("song", 1f);
        source.Play();
        other.Clip = Clip("late", 0.2f);
        other.PlayDelayed(0.5f);
        engine.StepSeconds(0.4f);

        audio.Paused = true;
        // The pause outlasts both the rest of the song and the rest of the delay, so any time
        // leaking through would end one or start the other.
        engine.StepSeconds(5);
        Assert.True(source.IsPlaying);
        Assert.True(other.IsPlaying);
        Assert.Equal(["play 1 song 1 once", "pause 1"], backend.Calls);

        audio.Paused = false;
        // 0.4 s ran before the pause, so this makes 0.9 s: the late clip started at 0.5 s and
        // ended at 0.7 s, and the song still plays. The next step reaches 1.1 s, past the song's
        // end, which is why stop 2 comes before stop 1.
        engine.StepSeconds(0.5f);
        Assert.True(source.IsPlaying);
        Assert.Contains("play 2 late 1 once", backend.Calls);
        engine.StepSeconds(0.2f);
        Assert.False(source.IsPlaying);
        Assert.False(other.IsPlaying);
        Assert.Equal(["play 1 song 1 once", "pause 1", "resume 1", "play 2 late 1 once", "stop 2", "stop 1"], backend.Calls);
    }

    [Fact]
    public void A_sound_started_during_the_pause_waits_for_its_end()
    {
        var (engine, source, backend) = World();
        var audio = engine.GetSystem<AudioSystem>();
        audio.Paused = true;
        // The voice is opened and paused at once instead of being held back, and the second of
        // pause uses up none of its 0.1 s.
        source.PlayOneShot(Clip("click", 0.1f));
        engine.StepSeconds(1);
        Assert.True(source.IsPlaying);
        Assert.Equal(["play 1 click 1 once", "pause 1"], backend.Calls);
        audio.Paused = false;
        engine.StepSeconds(0.12f);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void One_shots_overlap_the_main_clip_and_follow_the_volume()
    {
        var (engine, source, backend) = World();
        source.Volume = 0.5f;
        source.Clip = Clip("horde", 2f);
        source.Play();
        source.PlayOneShot(Clip("hit", 0.2f), 0.4f);
        source.PlayOneShot(Clip("hit", 0.2f));
        // Changing the volume reaches voices already playing, and each one-shot keeps its own
        // scale: the first hit goes from 0.5 times 0.4 to 1 times 0.4.
        source.Volume = 1;
        string[] calls =
        [
            "play 1 horde 0.5 once", "play 2 hit 0.2 once", "play 3 hit 0.5 once",
            "volume 3 1", "volume 2 0.4", "volume 1 1",
        ];
        // Sorted on both sides, so the order in which the voices get their new volume is left
        // open.
        Assert.Equal(calls.Order(), backend.Calls.Order());
        engine.StepSeconds(0.3f);
        Assert.True(source.IsPlaying);
        Assert.Equal(1, engine.GetSystem<AudioSystem>().VoiceCount);
    }

    [Fact]
    public void Playing_again_restarts_the_main_clip_but_keeps_the_one_shots()
    {
        var (_, source, backend) = World();
        source.Clip = Clip("song", 2f);
        source.Play();
        source.PlayOneShot(Clip("ready", 1f));
        source.Play();
        // The main clip's old voice is stopped before its new one starts, and voice 2, the
        // one-shot, gets no stop.
        Assert.Equal(["play 1 song 1 once", "play 2 ready 1 once", "stop 1", "play 3 song 1 once"], backend.Calls);
    }

    [Fact]
    public void Sounds_playing_when_the_device_arrives_move_to_it()
    {
        var engine = TestWorld.Create();
        var audio = engine.GetSystem<AudioSystem>();
        var source = engine.CreateObject("lobby").AddComponent<AudioSource>();
        source.Clip = Clip("lobby music", 10);
        source.Loop = true;
        // No device has been set yet. The audio system keeps the voice and its pause itself, and
        // so can repeat them to the device that comes later.
        source.Play();
        audio.Paused = true;
        engine.StepFrames(3);

        var device = new RecordingBackend();
        audio.Backend = device;
        Assert.Equal(["play 1 lobby music 1 loop", "pause 1"], device.Calls);
        // Setting null puts the silent backend in place, and the device that leaves is told to
        // stop what it was playing.
        audio.Backend = null!;
        Assert.IsType<SilentAudioBackend>(audio.Backend);
        Assert.Equal("stop 1", device.Calls[^1]);
    }

    [Fact]
    public void Disabling_a_source_or_destroying_its_object_stops_it_and_a_disabled_source_stays_silent()
    {
        var (engine, source, _) = World();
        source.Clip = Clip("song", 5f);
        source.Play();
        source.Enabled = false;
        Assert.False(source.IsPlaying);
        source.Play();
        Assert.False(source.IsPlaying);

        source.Enabled = true;
        source.Play();
        engine.Destroy(source.GameObject);
        // The source can still be asked after its object is gone, and its voice must have been
        // released within this frame.
        engine.StepFrames(1);
        Assert.False(source.IsPlaying);
        Assert.Equal(0, engine.GetSystem<AudioSystem>().VoiceCount);
    }
}
