/*
 * Runs one special job when its flag is present, --footprint before --summary, and otherwise
 * passes the arguments to BenchmarkDotNet's switcher.
 */
using BenchmarkDotNet.Running;

namespace Quelmora.Benchmarks;

public static class Program
{
    public static void Main(string[] args)
    {
        if (args.Contains("--footprint"))
        {
            Footprint.SoundMemoryProbe.Run();
            return;
        }

        if (args.Contains("--summary"))
        {
            Summary.Run();
            return;
        }

        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
