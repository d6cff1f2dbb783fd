namespace Engine.Core;

/// <summary>Object layers. Ray casts skip IgnoreRaycast; Markers are seen by rays but take part in no contact.</summary>
public enum Layer
{
    Default = 0,
    IgnoreRaycast = 2,
    Markers = 8,
}
