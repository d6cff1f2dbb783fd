using Engine.Raylib;

namespace Slopestorm.Tests.Window;

/// <summary>A test that opens a real window: reported as skipped when no display can be reached.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!RaylibHost.HasDisplay(out var reason))
        {
            Skip = $"needs a display ({reason})";
        }
    }
}

/// <summary>A table of window cases, skipped like <see cref="WindowFactAttribute"/> without a display.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (!RaylibHost.HasDisplay(out var reason))
        {
            Skip = $"needs a display ({reason})";
        }
    }
}
