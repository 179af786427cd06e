namespace Velkaro.Platform.Audio.Synthesis;

/// <summary>Pitches by name ("A4" = 440 Hz, "C#3", "Eb5") or by note number (69 = A4).</summary>
public static class Notes
{
    public static float Frequency(int noteNumber) => 440f * MathF.Pow(2, (noteNumber - 69) / 12f);

    public static float Frequency(string name) => Frequency(Number(name));

    /// <summary>The note number of a name: a letter A–G, an optional # or b, and an octave (-1 to 9).</summary>
    public static int Number(string name)
    {
        if (name.Length < 2) throw new FormatException($"not a note: {name}");
        var semitone = char.ToUpperInvariant(name[0]) switch
        {
            'C' => 0,
            'D' => 2,
            'E' => 4,
            'F' => 5,
            'G' => 7,
            'A' => 9,
            'B' => 11,
            _ => throw new FormatException($"not a note: {name}"),
        };
        var i = 1;
        if (name[i] == '#') { semitone++; i++; }
        else if (name[i] == 'b') { semitone--; i++; }
        if (!int.TryParse(name.AsSpan(i), out var octave) || octave is < -1 or > 9) throw new FormatException($"not a note: {name}");
        return (octave + 1) * 12 + semitone;
    }
}
