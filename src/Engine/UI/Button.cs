using Engine.Core;
using Engine.Logging;

namespace Engine.UI;

/// <summary>
/// A clickable element: a click on it (or on a child that has no click handler of its own) raises
/// <see cref="OnClick"/> while the button is <see cref="Interactable"/>. A non-interactable button still covers what
/// lies under it. Listeners bound to components inside a template are rebound to the clone's components.
/// </summary>
public class Button : Behaviour, IPointerClickHandler
{
    [Serialized] private bool _interactable = true;
    private Action? _onClick;

    /// <summary>Raised on each click, listeners in the order they were added. A throwing listener is logged and the others still run.</summary>
    public event Action? OnClick
    {
        add => _onClick += value;
        remove => _onClick -= value;
    }

    /// <summary>Whether clicks reach the listeners.</summary>
    public bool Interactable
    {
        get => _interactable;
        set => _interactable = value;
    }

    /// <summary>Number of listeners on <see cref="OnClick"/>.</summary>
    public int ListenerCount => _onClick?.GetInvocationList().Length ?? 0;

    /// <summary>Removes every listener of <see cref="OnClick"/>.</summary>
    public void RemoveAllListeners() => _onClick = null;

    /// <summary>Clicks the button from code: does what a pointer click does (nothing when not interactable or not running).</summary>
    public void Click()
    {
        if (!_interactable || !IsActiveAndEnabled)
        {
            return;
        }
        var handlers = _onClick;
        if (handlers != null)
        {
            foreach (var d in handlers.GetInvocationList())
            {
                try
                {
                    ((Action)d)();
                }
                catch (Exception ex)
                {
                    EngineLog.Exception(ex);
                }
            }
        }
        // A button that acts by itself needs no listeners to do so.
        OnClicked();
    }

    /// <summary>Runs after the listeners on each accepted click (for buttons that do something themselves).</summary>
    protected virtual void OnClicked()
    {
    }

    void IPointerClickHandler.OnPointerClick(PointerEventData eventData) => Click();

    /// <inheritdoc/>
    protected internal override void CopyFromTemplate(Component template, CloneMap map)
    {
        var source = ((Button)template)._onClick;
        if (source == null)
        {
            return;
        }
        foreach (var d in source.GetInvocationList())
        {
            var target = d.Target;
            var mapped = map.RemapObject(target);
            if (!ReferenceEquals(mapped, target) && mapped != null)
            {
                _onClick += (Action)Delegate.CreateDelegate(typeof(Action), mapped, d.Method);
            }
            else
            {
                _onClick += (Action)d;
            }
        }
    }
}
