using System.Numerics;
using Engine.Core;

namespace Engine.Rendering;

/// <summary>A directional light (a sun): it shines along its transform's forward axis.</summary>
public sealed class Light : Behaviour
{
    /// <summary>Used when the scene has no light: from the upper left, behind the viewer.</summary>
    public static readonly Vector3 DefaultDirection = Vector3.Normalize(new Vector3(0.45f, -0.8f, 0.4f));

    [Serialized]
    private Color _color = new(1f, 0.97f, 0.92f);

    [Serialized]
    private float _intensity = 0.85f;

    /// <summary>Colour of the direct light.</summary>
    public Color Color
    {
        get => _color;
        set => _color = value;
    }

    /// <summary>Strength of the direct light (0 leaves only the ambient light).</summary>
    public float Intensity
    {
        get => _intensity;
        set => _intensity = float.IsFinite(value) ? MathF.Max(0f, value) : 1f;
    }

    /// <summary>The direction the light travels in world space.</summary>
    public Vector3 Direction => Transform.Forward;

    internal override void OnRunningChanged(bool running)
    {
        if (running)
        {
            RenderWorld.Add(this);
        }
        else
        {
            RenderWorld.Remove(this);
        }
    }
}
