using System.Numerics;
using Engine.Core;

namespace AppCore;

public class TrackedBool : TrackedValue<bool>
{
    public TrackedBool()
    {
    }
}

public class TrackedInt : TrackedValue<int>
{
    public TrackedInt()
    {
    }
}

public class TrackedFloat : TrackedValue<float>
{
    public TrackedFloat()
    {
    }
}

public class TrackedDouble : TrackedValue<double>
{
    public TrackedDouble()
    {
    }
}

/// <summary>Holds a text that may be null (its initial value).</summary>
public class TrackedString : TrackedValue<string?>
{
    public TrackedString()
    {
    }
}

/// <summary>Starts at <see cref="DateTime.MinValue"/> (1 January of year 1, midnight).</summary>
public class TrackedDateTime : TrackedValue<DateTime>
{
    public TrackedDateTime()
    {
    }
}

public class TrackedVector2 : TrackedValue<Vector2>
{
    public TrackedVector2()
    {
    }
}

public class TrackedVector3 : TrackedValue<Vector3>
{
    public TrackedVector3()
    {
    }
}

public class TrackedVector4 : TrackedValue<Vector4>
{
    public TrackedVector4()
    {
    }
}

/// <summary>Starts as transparent black (0, 0, 0, 0).</summary>
public class TrackedColor : TrackedValue<Color>
{
    public TrackedColor()
    {
    }
}

/// <summary>Holds the requested page; starts at the page kind 0.</summary>
public class TrackedPageType : TrackedValue<PageType>
{
    public TrackedPageType()
    {
    }
}
