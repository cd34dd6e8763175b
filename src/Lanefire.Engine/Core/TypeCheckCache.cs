namespace Lanefire.Engine;

/// <summary>
/// The runtime remembers the outcome of each pair of types checked one against the other (an "is",
/// an "as", a GetComponent) in one table, which it doubles as new pairs turn up until it holds about
/// six thousand. Each doubling is a new array, made on whichever thread meets a full bucket: a frame
/// of play too (24 KB at the first mission banner of a run, say). Checking enough pairs once, on a
/// worker at start-up, takes the table to its full size, past which it only replaces entries.
/// </summary>
internal static class TypeCheckCache
{
    // Several times what the table holds: collisions send it to its full size well before that.
    private const int MostPairs = 40_000;

    public static void Fill(IEnumerable<Type> sceneTypes)
    {
        // Only types already loaded (the scene's parts, their bases and interfaces): loading more
        // would cost far more memory than the table.
        var types = new HashSet<Type>();
        foreach (var t in sceneTypes)
        {
            for (var k = t; k != null; k = k.BaseType) types.Add(k);
            types.UnionWith(t.GetInterfaces());
        }
        int pairs = 0;
        foreach (var source in types)
            foreach (var target in types)
            {
                _ = target.IsAssignableFrom(source);
                if (++pairs >= MostPairs) return;
            }
    }
}
