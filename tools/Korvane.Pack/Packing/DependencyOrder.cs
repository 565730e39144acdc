/*
 * Sorts depth first: Visit places a name only after everything it needs, so if a needs b, the
 * result is b, a. The state and result are shared by all visits of one Sort, while chain holds
 * just the path to the current name.
 */
namespace Korvane.Pack.Packing;

/// <summary>Orders bundles so every bundle comes after the ones it needs; ties keep name order.</summary>
public static class DependencyOrder
{
    public static List<string> Sort(IReadOnlyList<string> names, Func<string, IEnumerable<string>> dependencies)
    {
        var result = new List<string>();
        var state = new Dictionary<string, bool>(StringComparer.Ordinal); // false: being visited, true: placed
        foreach (var n in names.Order(StringComparer.Ordinal)) Visit(n, [], dependencies, state, result);
        return result;
    }

    private static void Visit(string name, List<string> chain, Func<string, IEnumerable<string>> dependencies,
        Dictionary<string, bool> state, List<string> result)
    {
        if (state.TryGetValue(name, out var placed))
        {
            if (placed) return;
            // SkipWhile drops the names that lead into the circle: with chain a, b, c and c
            // needing b, the message shows b -> c -> b.
            throw new PackException($"bundles depend on each other in a circle: {string.Join(" -> ", chain.SkipWhile(c => c != name))} -> {name}");
        }
        state[name] = false;
        chain.Add(name);
        foreach (var d in dependencies(name).Order(StringComparer.Ordinal)) Visit(d, chain, dependencies, state, result);
        chain.RemoveAt(chain.Count - 1);
        state[name] = true;
        result.Add(name);
    }
}
