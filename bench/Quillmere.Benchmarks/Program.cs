/*
 * Hands the remaining arguments to WireRecorderAlternation when the first is its command;
 * otherwise BenchmarkDotNet's switcher gets them all.
 */
using BenchmarkDotNet.Running;

namespace Quillmere.Benchmarks;

public static class BenchmarkProgram
{
    public static void Main(string[] args)
    {
        if (args.Length > 0 && args[0] == DevTools.WireRecorderAlternation.Command)
            DevTools.WireRecorderAlternation.Run(args[1..]);
        else
            BenchmarkSwitcher.FromAssembly(typeof(BenchmarkProgram).Assembly).Run(args);
    }
}
