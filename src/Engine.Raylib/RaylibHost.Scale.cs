using System.Diagnostics;
using Engine.Logging;
using Engine.Rendering;

namespace Engine.Raylib;

// The render scale the host hands the renderer, and how still screens are paced.
public sealed partial class RaylibHost
{
    /// <summary>The render scale in use: the one set, or the automatic choice.</summary>
    public float RenderScale => _renderer.SceneScale;

    /// <summary>Whether frames are now paced as a still screen's.</summary>
    public bool PacedAsStill => _stillPacing.Still;

    private float ChooseRenderScale()
    {
        float asked = RenderSettings.RenderScale;
        return asked == RenderSettings.AutoRenderScale
            ? Math.Min(_autoScale.Scale, AutoRenderScale.PixelCap(Viewport.Width, Viewport.Height))
            : asked;
    }

    // The automatic render scale learns from frames that drew the scene (a kept still scene costs nothing to show).
    private void FollowRenderScale()
    {
        if (RenderSettings.RenderScale != RenderSettings.AutoRenderScale || _renderer.SceneReused || Camera.Main == null)
        {
            return;
        }
        _budgetMs = 1000.0 / (_appliedFps > 0 ? _appliedFps : 60);
        if (_autoScale.Feed(_lastWorkTicks * 1000.0 / Stopwatch.Frequency, _budgetMs))
        {
            _scaleToLog = true;
        }
    }

    // A change of the automatic scale is logged once the screen stands still: a log line in play would allocate.
    private bool _scaleToLog;
    private double _budgetMs;

    private void LogRenderScale(bool now)
    {
        if (_scaleToLog && (now || _renderer.StillFrames >= StillPacing.StillAfterFrames))
        {
            _scaleToLog = false;
            EngineLog.Info(_autoScale.Describe(_budgetMs));
        }
    }
}
