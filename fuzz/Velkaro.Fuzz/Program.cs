using SharpFuzz;

namespace Velkaro.Fuzz;

/// <summary>
/// The fuzz target for afl++ (see fuzz/run.sh). With file or folder arguments it plays those inputs
/// once each instead (--trace shows every frame) and exits non-zero on the first failure, which is how
/// a crash is replayed; replay with the plain build, as the instrumented one needs afl beside it.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0) return Replay(args.Where(a => a != "--trace").ToArray(), args.Contains("--trace") ? Console.Out : null);
        Fuzzer.OutOfProcess.Run(stream =>
        {
            using var bytes = new MemoryStream();
            stream.CopyTo(bytes);
            FramePlay.Play(bytes.GetBuffer().AsSpan(0, (int)bytes.Length));
        });
        return 0;
    }

    private static int Replay(string[] paths, TextWriter? trace)
    {
        var files = paths.SelectMany(p => Directory.Exists(p) ? Directory.GetFiles(p) : [p]).Order(StringComparer.Ordinal).ToList();
        foreach (var file in files)
        {
            try
            {
                FramePlay.Play(File.ReadAllBytes(file), trace);
            }
            catch (Exception e)
            {
                Console.Error.WriteLine($"{file}: {e.GetType().Name}: {e.Message}");
                return 1;
            }
        }
        Console.WriteLine($"{files.Count} inputs played clean");
        return 0;
    }
}
