/*
 * Parses the command line, answers help and version requests directly, and otherwise runs the
 * game, whose result becomes the exit code.
 */
using Velkaro.Desktop.Cli;
using Velkaro.Desktop.Hosting;

namespace Velkaro.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        if (!OptionParser.TryParse(args, out var options, out var error))
        {
            // Errors go to standard error with code 2, apart from requested output.
            Console.Error.WriteLine("velkaro: " + error);
            Console.Error.WriteLine(OptionParser.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(OptionParser.Help);
            return 0;
        }
        if (options.Version)
        {
            Console.WriteLine(ProgramVersion.Text);
            return 0;
        }
        return new GameProgram(options).Run();
    }
}
