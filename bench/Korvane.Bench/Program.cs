using BenchmarkDotNet.Running;
using Korvane.Framework;

namespace Korvane.Bench;

public static class Program
{
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
