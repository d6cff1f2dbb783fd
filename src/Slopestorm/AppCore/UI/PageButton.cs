using Engine.Core;
using Engine.Logging;
using Engine.UI;

namespace AppCore;

/// <summary>A button that asks the page controller for its page and tells whether the request was accepted.</summary>
public sealed class PageButton : Button
{
    [Serialized]
    private PageType _page;

    /// <summary>Sent after each click: true when the page controller accepted the request.</summary>
    public event Action<bool>? OnClickEvent;

    public PageType TargetPage
    {
        get => _page;
        internal set => _page = value;
    }

    protected override void OnClicked()
    {
        var controller = UIController.Instance;
        bool accepted = false;
        if (controller.IsAlive())
        {
            accepted = controller.SetPage(_page);
        }
        else
        {
            EngineLog.Warning($"Page button '{Name}' was clicked while no page controller exists");
        }
        OnClickEvent?.Invoke(accepted);
    }
}
