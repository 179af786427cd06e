using SharpFuzz;

namespace Velkaro.Fuzz;

/// <summary>
/// The fuzz target for afl++ (see fuzz/run.sh). With file or folder arguments it plays those inputs
/// once each instead and exits non-zero on the first failure, which is how a crash is replayed.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0) return Replay(args);
        Fuzzer.OutOfProcess.Run(stream =>
        {
            using var bytes = new MemoryStream();
            stream.CopyTo(bytes);
            FramePlay.Play(bytes.GetBuffer().AsSpan(0, (int)bytes.Length));
        });
        return 0;
    }

    private static int Replay(string[] paths)
    {
        var files = paths.SelectMany(p => Directory.Exists(p) ? Directory.GetFiles(p) : [p]).Order(StringComparer.Ordinal).ToList();
        foreach (var file in files)
        {
            try
            {
                FramePlay.Play(File.ReadAllBytes(file));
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
