using Engine.Core;
using Engine.Input;
using Engine.Logging;
using Engine.UI;

namespace AppCore;

/// <summary>
/// Fits a screen rectangle once, before the first frame, to the vertical extent of the device's safe area, then
/// removes itself. It sits on a rectangle that fills the screen's height, which gives the canvas units per pixel.
/// </summary>
public sealed class SafeAreaHelper : Behaviour
{
    [Serialized]
    private RectTransform? _screenRect;

    private RectTransform? _rt;
    private (int Width, int Height) _lastScreenSize;

    public RectTransform? ScreenRect
    {
        get => _screenRect;
        internal set => _screenRect = value;
    }

    protected override void OnCreated()
    {
        _rt = GameObject.GetComponent<RectTransform>();
        _lastScreenSize = (0, 0);
    }

    protected override void OnStart()
    {
        RecalculateCheck();
        Destroy(this);
    }

    /// <summary>Fits again only when the screen size differs from the last fit.</summary>
    public void RecalculateCheck()
    {
        var size = (Screen.Width, Screen.Height);
        if (_lastScreenSize == size)
        {
            return;
        }
        _lastScreenSize = size;
        Recalculate();
    }

    public void Recalculate()
    {
        if (!_rt.IsAlive() || !_screenRect.IsAlive())
        {
            EngineLog.Error($"Safe area helper on '{Name}' needs its own rectangle and a rectangle to fit");
            return;
        }
        int screenHeight = Screen.Height;
        float k = _rt.Size.Y / screenHeight;
        var safeArea = Screen.SafeArea;
        float bottomInset = k * safeArea.YMin;
        int topGap = screenHeight - (int)safeArea.YMax;
        float height = k * (screenHeight - (safeArea.YMin + topGap));
        _screenRect.SetInsetAndSizeFromParentEdge(RectEdge.Bottom, bottomInset, height);
    }
}
