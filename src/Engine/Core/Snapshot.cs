using System.Runtime.InteropServices;

namespace Engine.Core;

/// <summary>
/// Copies of small lists, for walks whose callbacks may change the list they walk: the walk goes over the copy and
/// skips entries that left the original before their turn. A callback may start another walk, so copies are kept one
/// per nesting depth and handed back in reverse order (take one, walk it in a try, give it back in the finally).
/// Nothing is allocated once the buffers have grown to the largest list walked.
/// </summary>
internal static class Snapshot<T> where T : class
{
    private static T[][] s_buffers = MakeBuffers(8);
    private static int s_depth;

    /// <summary>A copy of the list as it is now: <see cref="Items"/>[0..<see cref="Count"/>).</summary>
    internal readonly struct Copy
    {
        public readonly T[] Items;
        public readonly int Count;

        public Copy(T[] items, int count)
        {
            Items = items;
            Count = count;
        }
    }

    public static Copy Of(List<T> source)
    {
        if (s_depth == s_buffers.Length)
        {
            var grown = MakeBuffers(s_buffers.Length * 2);
            Array.Copy(s_buffers, grown, s_buffers.Length);
            s_buffers = grown;
        }
        var span = CollectionsMarshal.AsSpan(source);
        ref var buffer = ref s_buffers[s_depth];
        if (buffer.Length < span.Length)
        {
            buffer = new T[Math.Max(span.Length, buffer.Length * 2)];
        }
        span.CopyTo(buffer);
        s_depth++;
        return new Copy(buffer, span.Length);
    }

    public static void Return(in Copy copy)
    {
        // Drop the references, so the buffer keeps nothing alive.
        Array.Clear(copy.Items, 0, copy.Count);
        s_depth--;
    }

    private static T[][] MakeBuffers(int count)
    {
        var buffers = new T[count][];
        for (int i = 0; i < count; i++)
        {
            buffers[i] = new T[16];
        }
        return buffers;
    }
}
