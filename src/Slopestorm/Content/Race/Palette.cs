/*
 * Holds the race's colours as fixed values, with channels written from 0 to 1, and wraps a colour
 * in a named material on request. Scene builders read a colour here and pass it to Mat, so
 * changing a value here recolours whatever is built from it afterwards.
 */
using Engine.Core;
using Engine.Rendering;

namespace Slopestorm.Content.Race;

/// <summary>The race's colours and shared materials.</summary>
internal static class Palette
{
    public static readonly Color Snow = new(0.97f, 0.98f, 1f);
    public static readonly Color SnowShade = new(0.78f, 0.87f, 0.97f);
    public static readonly Color Ice = new(0.62f, 0.8f, 0.95f);
    public static readonly Color PlayerColor = new(0.95f, 0.42f, 0.12f);
    public static readonly Color PlayerDark = new(0.55f, 0.2f, 0.08f);
    /// <summary>
    /// GameScene builds the bot template from entry 0, so the array must not be empty; readonly
    /// fixes the reference, not the entries.
    /// </summary>
    public static readonly Color[] BotColors =
    {
        new(0.2f, 0.45f, 0.95f),
        new(0.55f, 0.3f, 0.85f),
        new(0.1f, 0.65f, 0.65f),
    };
    public static readonly Color Skin = new(0.98f, 0.82f, 0.68f);
    public static readonly Color Pine = new(0.1f, 0.36f, 0.2f);
    public static readonly Color Bark = new(0.42f, 0.27f, 0.15f);
    public static readonly Color Rock = new(0.5f, 0.52f, 0.56f);
    public static readonly Color Booster = new(0.2f, 0.55f, 1f);
    public static readonly Color ObstacleRed = new(0.85f, 0.12f, 0.12f);
    public static readonly Color Finish = new(0.98f, 0.82f, 0.15f);
    public static readonly Color Avalanche = new(0.93f, 0.96f, 1f);
    public static readonly Color Ink = new(0.08f, 0.14f, 0.3f);
    public static readonly Color ButtonColor = new(0.96f, 0.5f, 0.12f);
    public static readonly Color RivalCue = new(0.42f, 0.28f, 0.72f, 0.88f);
    public static readonly Color StripTrack = new(0.08f, 0.14f, 0.3f, 0.7f);
    public static readonly Color PanelShade = new(0.05f, 0.1f, 0.25f, 0.55f);

    /// <summary>
    /// Each call makes a new material, so a caller can set Unlit on its own without changing
    /// another of the same colour.
    /// </summary>
    public static Material Mat(Color color, string name) => new(color, name);
}
