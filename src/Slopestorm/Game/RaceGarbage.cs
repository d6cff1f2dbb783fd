namespace Game;

/// <summary>
/// Collects the managed heap between races once enough garbage has piled up. A race frame allocates nothing, so
/// only the set-ups (the course, the runners, the records) make garbage, too little to fill the runtime's first
/// generation on a machine with a large cache: without a collection the heap, and resident memory with it, grows
/// by every race's set-up for as long as the game runs. A set-up is a still moment (the start panel), where a
/// short pause is not seen; most set-ups find too little garbage and cost nothing.
/// </summary>
public static class RaceGarbage
{
    /// <summary>Garbage, in bytes, that a set-up lets pile up before it collects (a few races' worth).</summary>
    public const long Threshold = 4L * 1024 * 1024;

    /// <summary>Garbage, in bytes, beyond which the collection also compacts the heap and returns its free memory to the system.</summary>
    public const long ReturnThreshold = 16L * 1024 * 1024;

    // The heap's size right after the last collection seen.
    private static long s_afterCollection;

    /// <summary>
    /// Collects the whole heap when more than <see cref="Threshold"/> bytes were allocated since the last collection
    /// (compacting it past <see cref="ReturnThreshold"/>); answers whether it did.
    /// </summary>
    public static bool CollectIfDue()
    {
        long now = GC.GetTotalMemory(forceFullCollection: false);
        if (now < s_afterCollection)
        {
            // The runtime collected on its own meanwhile.
            s_afterCollection = now;
        }
        if (now - s_afterCollection <= Threshold)
        {
            return false;
        }
        if (now - s_afterCollection > ReturnThreshold)
        {
            // The boot's garbage, the most the game ever makes at once: compacted, and the memory it held given back
            // to the system rather than kept committed for a heap that never grows so large again.
            GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        }
        else
        {
            GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: false);
        }
        s_afterCollection = GC.GetTotalMemory(forceFullCollection: false);
        return true;
    }
}
