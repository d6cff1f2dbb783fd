namespace Engine.Core;

/// <summary>Object layers. Ray casts skip IgnoreRaycast; Markers are seen by rays but take part in no contact.</summary>
public enum Layer
{
    /// <summary>Seen by ray casts and takes part in contacts.</summary>
    Default = 0,

    /// <summary>Seen by no ray cast (ragdoll limbs).</summary>
    IgnoreRaycast = 2,

    /// <summary>Seen by ray casts but in no contact: runners pass through (course markers).</summary>
    Markers = 8,
}
