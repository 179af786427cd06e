using Velkaro.Platform.Core;

namespace Velkaro.Platform.Audio;

/// <summary>
/// Plays clips on its object: one main clip (<see cref="Play"/>, <see cref="PlayDelayed"/>) and any
/// number of one-shots on top. Disabling the source or its object stops everything it plays.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private float volume = 1;
    private bool loop;
    private bool warnedInactive;

    public AudioClip? Clip { get; set; }

    /// <summary>0 to 1; applies to the main clip and the one-shots, also while they play.</summary>
    public float Volume
    {
        get => volume;
        set
        {
            volume = float.IsFinite(value) ? Math.Clamp(value, 0, 1) : 0;
            Engine.FindSystem<AudioSystem>()?.VolumeChanged(this);
        }
    }

    public bool Loop
    {
        get => loop;
        set
        {
            loop = value;
            Engine.FindSystem<AudioSystem>()?.LoopChanged(this);
        }
    }

    /// <summary>True while the main clip or a one-shot plays, is held by the global pause or waits for its delayed start.</summary>
    public bool IsPlaying => VoiceCount > 0;

    internal int VoiceCount;

    /// <summary>Plays <see cref="Clip"/> from the start, replacing the main clip if it is playing.</summary>
    public void Play() => PlayDelayed(0);

    /// <summary>Plays <see cref="Clip"/> after <paramref name="delay"/> seconds of real time.</summary>
    public void PlayDelayed(float delay)
    {
        if (Clip is null || !CanPlay()) return;
        var audio = Engine.GetSystem<AudioSystem>();
        audio.Stop(this, mainOnly: true);
        audio.Start(this, Clip, 1, loop, isMain: true, float.IsFinite(delay) ? Math.Max(0, delay) : 0);
    }

    /// <summary>Plays a clip once on top of whatever plays, at <paramref name="volumeScale"/> of the volume.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1)
    {
        if (clip is null || !CanPlay()) return;
        Engine.GetSystem<AudioSystem>().Start(this, clip, float.IsFinite(volumeScale) ? Math.Max(0, volumeScale) : 0, false, isMain: false, 0);
    }

    /// <summary>Stops the main clip and the one-shots.</summary>
    public void Stop()
    {
        if (VoiceCount > 0) Engine.FindSystem<AudioSystem>()?.Stop(this, mainOnly: false);
    }

    protected override void OnDisable() => Stop();

    private bool CanPlay()
    {
        if (IsActiveAndEnabled) return true;
        if (!warnedInactive) Engine.Log.Warning($"audio source on {Name} cannot play while it is disabled");
        warnedInactive = true;
        return false;
    }
}
