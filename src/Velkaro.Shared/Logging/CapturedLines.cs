using System.Collections;

namespace Velkaro.Shared.Logging;

/// <summary>
/// The lines a log wrote since <see cref="Log.Capture"/>. Hub threads log while a test reads them, so each
/// read takes the lines as they are at that moment: enumerating them never meets a line being added.
/// </summary>
public sealed class CapturedLines : IReadOnlyList<string>
{
    private readonly List<string> lines = new();

    public int Count
    {
        get
        {
            lock (lines) return lines.Count;
        }
    }

    public string this[int index]
    {
        get
        {
            lock (lines) return lines[index];
        }
    }

    internal void Add(string line)
    {
        lock (lines) lines.Add(line);
    }

    public void Clear()
    {
        lock (lines) lines.Clear();
    }

    /// <summary>The lines as they are now.</summary>
    public string[] ToArray()
    {
        lock (lines) return lines.ToArray();
    }

    public IEnumerator<string> GetEnumerator() => ((IEnumerable<string>)ToArray()).GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
