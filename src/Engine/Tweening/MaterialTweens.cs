using Engine.Core;
using Engine.Rendering;

namespace Engine.Tweening;

/// <summary>Tweens of a material's colour; the material is the tween's target.</summary>
public static class MaterialTweens
{
    public static Tween DoColor(this Material material, Color end, float duration)
        => Tween.To(() => material.Color, c => material.Color = c, end, duration, material);

    public static Tween DoFade(this Material material, float endAlpha, float duration)
        => Tween.ToAlpha(() => material.Color, c => material.Color = c, endAlpha, duration, material);
}
