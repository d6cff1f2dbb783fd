using Engine.Core;
using Engine.UI;

namespace AppCore;

/// <summary>A button that asks the time manager for the paused state it was set up with.</summary>
public class PauseButton : Button
{
    /// <summary>True on a pause button, false on a resume button.</summary>
    [Serialized] private bool _isPaused;

    internal bool RequestsPause
    {
        get => _isPaused;
        set => _isPaused = value;
    }

    protected override void OnClicked()
    {
        var manager = TimeManager.Instance;
        if (!manager.IsAlive())
        {
            return;
        }
        manager.IsPaused = _isPaused;
    }
}
