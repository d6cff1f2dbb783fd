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

/// <summary>A test that runs the game in its own window: skipped without a display, xdotool or ImageMagick.</summary>
public sealed class GameWindowFactAttribute : FactAttribute
{
    public GameWindowFactAttribute()
    {
        if (!RaylibHost.HasDisplay(out var reason))
        {
            Skip = $"needs a display ({reason})";
        }
        else if (!GameProcess.ToolsPresent(out var missing))
        {
            Skip = $"needs xdotool and ImageMagick ({missing})";
        }
    }
}
