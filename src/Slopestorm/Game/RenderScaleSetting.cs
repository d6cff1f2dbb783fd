using System.Globalization;
using AppCore;
using Engine.Core;
using Engine.Rendering;

namespace Game;

/// <summary>
/// The player's render scale: automatic (the default), or the 3D view at 100, 75 or 50 % of the window's pixels each
/// way. Saved in the preferences as a whole percentage (0 for automatic); an unknown saved value counts as automatic.
/// </summary>
public static class RenderScaleSetting
{
    /// <summary>The choices in the order the settings page steps through them (percentages, 0 automatic).</summary>
    public static readonly int[] Choices = [0, 100, 75, 50];

    /// <summary>The saved choice, or automatic when none is saved or it is not one of <see cref="Choices"/>.</summary>
    public static int Saved
    {
        get
        {
            var data = DataManager.Instance;
            int value = data.IsAlive() ? data!.DataContainer.RenderScalePercent : 0;
            return Array.IndexOf(Choices, value) >= 0 ? value : 0;
        }
    }

    /// <summary>The choice after <paramref name="percent"/> (after the last comes the first again).</summary>
    public static int Next(int percent)
    {
        int i = Array.IndexOf(Choices, percent);
        return Choices[(i + 1) % Choices.Length];
    }

    /// <summary>The settings button's text for a choice.</summary>
    public static string Label(int percent) =>
        "Render scale: " + (percent == 0 ? "auto" : percent.ToString(CultureInfo.InvariantCulture) + " %");

    /// <summary>The engine's render scale for a choice.</summary>
    public static float ToEngine(int percent) => percent == 0 ? RenderSettings.AutoRenderScale : percent / 100f;

    /// <summary>Hands the saved choice to the renderer.</summary>
    public static void Apply() => RenderSettings.RenderScale = ToEngine(Saved);

    /// <summary>Saves a choice and applies it at once.</summary>
    public static void Choose(int percent)
    {
        var data = DataManager.Instance;
        if (data.IsAlive())
        {
            data!.DataContainer.RenderScalePercent = percent;
        }
        RenderSettings.RenderScale = ToEngine(percent);
    }
}
