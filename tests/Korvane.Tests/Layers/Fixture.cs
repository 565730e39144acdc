namespace Korvane.Tests.Layers.Fixture;

// Small types whose only use of Target is hidden in compiled code, for the reference reader's own test.
internal sealed class Target
{
    public static int Value => 1;
}

internal static class InBody
{
    public static int Read() => Target.Value + 1;
}

internal static class InLambda
{
    public static Func<int> Later() => () => Target.Value;
}

internal static class InIterator
{
    public static IEnumerable<int> Values()
    {
        yield return Target.Value;
    }
}

internal static class InGenericArgument
{
    public static int Count() => new List<Target>().Count;
}

internal static class Unrelated
{
    public static int Two() => 2;
}
