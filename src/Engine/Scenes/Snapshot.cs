namespace Engine.Scenes;

/// <summary>
/// Reusable copies of small lists, for walks whose callbacks may change the list they walk: the walk goes over the
/// copy and skips entries that left the original before their turn. Copies are pooled, so walks allocate nothing
/// once warmed up; nested walks (a callback that starts another walk) each take their own copy.
/// </summary>
internal static class Snapshot<T>
{
    private static readonly Stack<List<T>> s_free = MakePool();

    // A few copies made up front, so the first walks of a running game allocate nothing either.
    private static Stack<List<T>> MakePool()
    {
        var pool = new Stack<List<T>>(8);
        for (int i = 0; i < 8; i++)
        {
            pool.Push(new List<T>(16));
        }
        return pool;
    }

    public static List<T> Of(List<T> source)
    {
        var copy = s_free.Count > 0 ? s_free.Pop() : new List<T>(Math.Max(8, source.Count));
        copy.AddRange(source);
        return copy;
    }

    public static void Return(List<T> copy)
    {
        copy.Clear();
        s_free.Push(copy);
    }
}
