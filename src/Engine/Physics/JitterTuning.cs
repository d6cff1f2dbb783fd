using System.Reflection;
using Engine.Logging;
using Jitter2.Collision;

namespace Engine.Physics;

/// <summary>Settings of the physics library that it offers no switch for.</summary>
internal static class JitterTuning
{
    /// <summary>Slots the pair set of a new world starts with: room for several hundred pairs at a low load.</summary>
    public const int PairSetSlots = 1024;

    private static bool s_reported;

    /// <summary>
    /// The library keeps the candidate pairs of its collision search in an open-addressed set of at least 16,384 slots
    /// and walks every slot each step, though our worlds hold about a hundred pairs: that walk was a fifth of a race's
    /// time. The set grows by itself when it fills and only ever trims down to its own minimum, so a new, empty
    /// set can start smaller. When the library's layout is not what this expects, the set is left as it is.
    /// </summary>
    public static void StartPairSetSmall(DynamicTree tree)
    {
        try
        {
            var setField = typeof(DynamicTree).GetField("potentialPairs", BindingFlags.Instance | BindingFlags.NonPublic);
            var set = setField?.GetValue(tree);
            var slotsField = set?.GetType().GetField("Slots", BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
            var countField = set?.GetType().GetField("count", BindingFlags.Instance | BindingFlags.NonPublic);
            if (set == null || slotsField?.GetValue(set) is not Array slots || countField?.GetValue(set) is not int count)
            {
                Report("the library's pair set is not laid out as expected");
                return;
            }
            if (slots.Length <= PairSetSlots || count != 0)
            {
                return;
            }
            slotsField.SetValue(set, Array.CreateInstance(slots.GetType().GetElementType()!, PairSetSlots));
        }
        catch (Exception ex) when (ex is FieldAccessException or ArgumentException or TargetException or MemberAccessException)
        {
            Report(ex.Message);
        }
    }

    private static void Report(string why)
    {
        if (!s_reported)
        {
            s_reported = true;
            EngineLog.Warning($"Physics keeps its default pair set ({why}); the collision search runs slower");
        }
    }
}
