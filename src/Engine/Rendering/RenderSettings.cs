using Engine.Core;

namespace Engine.Rendering;

/// <summary>The scene's light environment: ambient light from the sky and the ground, and distance fog.</summary>
public static class RenderSettings
{
    static RenderSettings()
    {
        Loop.EngineHooks.OnReset(Reset);
    }

    /// <summary>The default ambient light from above.</summary>
    public static readonly Color DefaultAmbientSky = new(0.58f, 0.66f, 0.80f);

    /// <summary>The default ambient light from below.</summary>
    public static readonly Color DefaultAmbientGround = new(0.36f, 0.34f, 0.36f);

    /// <summary>The default fog colour (the sky's horizon).</summary>
    public static readonly Color DefaultFogColor = new(0.80f, 0.87f, 0.95f);

    /// <summary>Ambient light on surfaces that face up.</summary>
    public static Color AmbientSkyColor { get; set; } = DefaultAmbientSky;

    /// <summary>Ambient light on surfaces that face down.</summary>
    public static Color AmbientGroundColor { get; set; } = DefaultAmbientGround;

    /// <summary>Whether distance fog is drawn.</summary>
    public static bool Fog { get; set; } = true;

    /// <summary>The colour things fade to in the distance.</summary>
    public static Color FogColor { get; set; } = DefaultFogColor;

    /// <summary>Distance from the camera where fog begins.</summary>
    public static float FogStart { get; set; } = 40f;

    /// <summary>Distance from the camera where fog hides everything.</summary>
    public static float FogEnd { get; set; } = 140f;

    /// <summary>A <see cref="RenderScale"/> that lets the window back end choose, to keep each frame within its time.</summary>
    public const float AutoRenderScale = 0f;

    /// <summary>
    /// The 3D view's drawing resolution as a share of the game's pixels each way (1 full, 0.5 half), scaled up to fill
    /// the view; or <see cref="AutoRenderScale"/>. The UI and its text are always drawn at full resolution.
    /// </summary>
    public static float RenderScale { get; set; } = 1f;

    /// <summary>
    /// While set, a window back end that paces still screens shows the scene (the sky and the 3D view) as it was last
    /// drawn and draws only the UI anew each frame, drawing the scene again only when the view changes size or scale:
    /// for a menu over a scene whose motion does not matter, so that it costs little.
    /// </summary>
    public static bool HoldScene { get; set; }

    internal static void Reset()
    {
        RenderScale = 1f;
        HoldScene = false;
        AmbientSkyColor = DefaultAmbientSky;
        AmbientGroundColor = DefaultAmbientGround;
        Fog = true;
        FogColor = DefaultFogColor;
        FogStart = 40f;
        FogEnd = 140f;
    }
}
