using Engine.Core;
using Engine.UI;

namespace AppCore;

/// <summary>A button that plays a haptic pattern when tapped.</summary>
public sealed class CrossPlatformTapticButton : Button
{
    [Serialized]
    private TapticType _tapticType = TapticType.Selection;

    public TapticType TapticType
    {
        get => _tapticType;
        internal set => _tapticType = value;
    }

    protected override void OnClicked() => CrossPlatformTaptic.Call(_tapticType);
}
