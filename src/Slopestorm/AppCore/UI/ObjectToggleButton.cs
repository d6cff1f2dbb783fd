using Engine.Core;
using Engine.Logging;
using Engine.UI;

namespace AppCore;

/// <summary>A button that switches an object on or off by its own active flag.</summary>
public sealed class ObjectToggleButton : Button
{
    [Serialized]
    private GameObject? _goToActivate;

    public GameObject? GoToActivate
    {
        get => _goToActivate;
        internal set => _goToActivate = value;
    }

    protected override void OnClicked()
    {
        if (!_goToActivate.IsAlive())
        {
            EngineLog.Error($"Toggle button '{Name}' has no object to toggle");
            return;
        }
        _goToActivate.SetActive(!_goToActivate.ActiveSelf);
    }
}
