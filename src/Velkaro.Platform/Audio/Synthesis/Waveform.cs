namespace Velkaro.Platform.Audio.Synthesis;

public enum Waveform { Sine, Square, Triangle, Saw }

public enum NoiseColor
{
    /// <summary>Flat hiss: shots, impacts.</summary>
    White,
    /// <summary>Deep rumble (integrated white noise): explosions, fire, a horde.</summary>
    Brown,
}
