/*
 * Gives Lua loops a method, a static method and a property so cheap that crossing the binding
 * dominates the time.
 */
namespace Korvane.Bench.Lua;

/// <summary>The host class both bindings call into.</summary>
public sealed class BenchCalc
{
#pragma warning disable CA1822 // instance method on purpose: the benchmark measures instance calls
    public double Add(double a, double b) => a + b;
#pragma warning restore CA1822

    public static double Mul(double a, double b) => a * b;

    public double X { get; set; }
}
