namespace Velkaro.Platform.Audio;

/// <summary>
/// The sound device. The audio system decides what plays and keeps each voice's time itself, so game
/// logic hears the same <see cref="AudioSource.IsPlaying"/> with a device or without one; a backend only
/// makes the voices audible. Voice numbers are never reused.
/// </summary>
public interface IAudioBackend
{
    /// <summary>Starts <paramref name="voice"/> playing the clip from its beginning.</summary>
    void Play(int voice, AudioClip clip, float volume, bool loop);

    /// <summary>Ends the voice; it is not heard of again.</summary>
    void Stop(int voice);

    void Pause(int voice);

    void Resume(int voice);

    void SetVolume(int voice, float volume);

    void SetLoop(int voice, bool loop);
}

/// <summary>No device: headless runs, tests and a muted program. Time still runs in the audio system.</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    public void Play(int voice, AudioClip clip, float volume, bool loop) { }

    public void Stop(int voice) { }

    public void Pause(int voice) { }

    public void Resume(int voice) { }

    public void SetVolume(int voice, float volume) { }

    public void SetLoop(int voice, bool loop) { }
}
