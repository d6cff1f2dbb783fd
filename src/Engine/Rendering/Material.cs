using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// How a surface looks: a colour with alpha, lit by the scene's light. Materials are shared by reference: every
/// renderer that holds one changes with it. An alpha below 1 draws the surface see-through, after the opaque ones.
/// </summary>
[SharedAsset]
public sealed class Material
{
    /// <summary>A lit material of one colour.</summary>
    public Material(Color color, string name = "Material")
    {
        Color = color;
        Name = name ?? "Material";
    }

    /// <summary>A copy with the same settings.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Name = source.Name;
        CopyFrom(source);
    }

    /// <summary>Takes every setting of <paramref name="source"/>, so a material made ahead becomes a copy of it.</summary>
    public void CopyFrom(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Color = source.Color;
        Unlit = source.Unlit;
        Name = source.Name;
    }

    /// <summary>A name for logs and tests.</summary>
    public string Name { get; set; }

    /// <summary>The surface colour; an alpha below 1 draws it see-through.</summary>
    public Color Color { get; set; }

    /// <summary>Shown in its flat colour, without light or shading (fog still applies).</summary>
    public bool Unlit { get; set; }

    /// <summary>Whether the colour is see-through (alpha below 1), drawn after the opaque objects.</summary>
    public bool IsTransparent => Color.A < 0.999f;

    /// <inheritdoc/>
    public override string ToString() => $"{Name} {Color}";
}
