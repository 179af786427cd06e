/*
 * Picks the runner from the first argument, quick, board or otherwise BenchmarkDotNet, and returns
 * its exit code.
 */
using BenchmarkDotNet.Running;
using Velkaro.Bench.Quick;

if (args.Length > 0 && args[0] == "quick")
    return QuickRunner.Run(args[1..]);
if (args.Length > 0 && args[0] == "board")
    return QuickRunner.RunBoard(args[1..]);

BenchmarkSwitcher.FromAssembly(typeof(QuickRunner).Assembly).Run(args);
return 0;
