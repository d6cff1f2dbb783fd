using Engine.Core;
using Engine.Rendering;

namespace Engine.Tweening;

/// <summary>Tweens of a material's colour; the material is the tween's target.</summary>
public static class MaterialTweens
{
    /// <summary>Writes the material's colour directly, so the tween allocates nothing.</summary>
    public static Tween DoColor(this Material material, Color end, float duration) => Tween.OnMaterial(material, end, duration);

    /// <summary>Fades the material's alpha to <paramref name="endAlpha"/>, keeping its colour.</summary>
    public static Tween DoFade(this Material material, float endAlpha, float duration)
        => Tween.ToAlpha(() => material.Color, c => material.Color = c, endAlpha, duration, material);
}
