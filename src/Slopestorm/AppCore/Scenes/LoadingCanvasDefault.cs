using Engine.Core;
using Engine.Logging;
using Engine.UI;

namespace AppCore;

/// <summary>The loading canvas with a progress bar: empty at a load's start, following its progress, full at its end.</summary>
public class DefaultLoadingCanvas : LoadingCanvas
{
    [Serialized]
    private Image? _loadingBar;

    /// <summary>The bar image, drawn filled to the load's progress.</summary>
    public Image? LoadingBar
    {
        get => _loadingBar;
        internal set => _loadingBar = value;
    }

    protected override void OnSceneLoadStarted(SceneName sceneName)
    {
        if (!_loadingBar.IsAlive())
        {
            EngineLog.Error($"Loading canvas '{Name}' has no loading bar; the progress is not shown");
            return;
        }
        _loadingBar.FillAmount = 0f;
    }

    protected override void OnSceneLoadPercentChanged(float percent)
    {
        if (_loadingBar.IsAlive())
        {
            _loadingBar.FillAmount = percent;
        }
    }

    protected override void OnSceneLoadEnded(LoadSceneResult loadSceneResult, SceneName sceneName)
    {
        if (_loadingBar.IsAlive())
        {
            _loadingBar.FillAmount = 1f;
        }
    }
}
