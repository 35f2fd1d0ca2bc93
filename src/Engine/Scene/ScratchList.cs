namespace Quellor.Engine;

/// <summary>
/// Reusable lists for the snapshots the scene takes while it walks objects whose calls may change what is
/// being walked, so a walk allocates nothing once the game has warmed up. One pool per thread: a scene runs
/// on one thread, tests may run several scenes side by side.
/// </summary>
internal static class ScratchList<T>
{
    [ThreadStatic]
    private static Stack<List<T>>? pool;

    public static List<T> Rent()
    {
        var p = pool ??= new Stack<List<T>>();
        return p.Count > 0 ? p.Pop() : new List<T>();
    }

    /// <summary>Empties the list (so it keeps nothing alive) and keeps it for the next walk.</summary>
    public static void Return(List<T> list)
    {
        list.Clear();
        (pool ??= new Stack<List<T>>()).Push(list);
    }
}
