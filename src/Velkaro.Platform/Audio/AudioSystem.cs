using Velkaro.Platform.Core;

namespace Velkaro.Platform.Audio;

/// <summary>
/// Every sound that plays: the voices of the audio sources, their time in real seconds (a sound goes on
/// while the time scale is 0), delayed starts, and the global pause that holds them all.
/// </summary>
public sealed class AudioSystem : EngineSystem
{
    private sealed class Voice
    {
        public int Id;
        public AudioSource Source = null!;
        public AudioClip Clip = null!;
        public float VolumeScale;
        public bool Loop;
        public bool IsMain;
        public float Delay;
        public float Time;
        public bool Started;
        public long CreatedFrame;
    }

    private readonly List<Voice> voices = new(32);
    private readonly Stack<Voice> spare = new();
    private IAudioBackend backend = new SilentAudioBackend();
    private bool paused;
    private int nextId;

    // Last in the frame, so a sound started anywhere in the frame is not counted as played during it.
    public override int Order => 300;

    /// <summary>
    /// The device, set by the window; the silent one until then. Sounds already playing move to the
    /// new device and start there from their beginning.
    /// </summary>
    public IAudioBackend Backend
    {
        get => backend;
        set
        {
            var next = value ?? new SilentAudioBackend();
            if (ReferenceEquals(next, backend)) return;
            foreach (var v in voices)
                if (v.Started) backend.Stop(v.Id);
            backend = next;
            foreach (var v in voices)
                if (v.Started) Begin(v);
        }
    }

    /// <summary>The global pause: every sound holds where it is until it is lifted.</summary>
    public bool Paused
    {
        get => paused;
        set
        {
            if (paused == value) return;
            paused = value;
            foreach (var v in voices)
            {
                if (!v.Started) continue;
                if (paused) backend.Pause(v.Id);
                else backend.Resume(v.Id);
            }
        }
    }

    /// <summary>Voices playing or waiting for their delayed start.</summary>
    public int VoiceCount => voices.Count;

    internal int Start(AudioSource source, AudioClip clip, float volumeScale, bool loop, bool isMain, float delay)
    {
        var v = spare.Count > 0 ? spare.Pop() : new Voice();
        v.Id = ++nextId;
        v.Source = source;
        v.Clip = clip;
        v.VolumeScale = volumeScale;
        v.Loop = loop;
        v.IsMain = isMain;
        v.Delay = delay;
        v.Time = 0;
        v.Started = false;
        v.CreatedFrame = Engine.Time.FrameCount;
        voices.Add(v);
        source.VoiceCount++;
        if (delay <= 0) Begin(v);
        return v.Id;
    }

    /// <summary>Stops the source's main voice, or all its voices.</summary>
    internal void Stop(AudioSource source, bool mainOnly)
    {
        for (var i = voices.Count - 1; i >= 0; i--)
        {
            var v = voices[i];
            if (v.Source == source && (!mainOnly || v.IsMain)) End(i);
        }
    }

    internal void VolumeChanged(AudioSource source)
    {
        foreach (var v in voices)
            if (v.Source == source && v.Started) backend.SetVolume(v.Id, source.Volume * v.VolumeScale);
    }

    internal void LoopChanged(AudioSource source)
    {
        foreach (var v in voices)
        {
            if (v.Source != source || !v.IsMain) continue;
            v.Loop = source.Loop;
            if (v.Started) backend.SetLoop(v.Id, v.Loop);
        }
    }

    public override void FrameUpdate()
    {
        if (paused) return;
        var dt = Engine.Time.UnscaledDeltaTime;
        var frame = Engine.Time.FrameCount;
        for (var i = voices.Count - 1; i >= 0; i--)
        {
            var v = voices[i];
            if (v.CreatedFrame == frame) continue;
            var step = dt;
            if (!v.Started)
            {
                v.Delay -= step;
                if (v.Delay > 0) continue;
                step = -v.Delay;
                Begin(v);
            }
            v.Time += step;
            if (!v.Loop && v.Time >= v.Clip.Length) End(i);
        }
    }

    private void Begin(Voice v)
    {
        v.Started = true;
        backend.Play(v.Id, v.Clip, v.Source.Volume * v.VolumeScale, v.Loop);
        if (paused) backend.Pause(v.Id);
    }

    private void End(int index)
    {
        var v = voices[index];
        voices.RemoveAt(index);
        if (v.Started) backend.Stop(v.Id);
        v.Source.VoiceCount--;
        v.Source = null!;
        v.Clip = null!;
        spare.Push(v);
    }
}
