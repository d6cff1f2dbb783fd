using Engine.Core;
using Engine.Logging;
using Engine.Tweening;

namespace AppCore;

/// <summary>
/// A screen element that is shown or hidden, with nested elements that follow each change. Every accepted change
/// sends <see cref="OnShowEvent"/> at its start and <see cref="OnAnimationCompleteEvent"/> once its animation time
/// has passed in real time; a newer change cancels the pending completion of the one before. The base animation
/// activates or deactivates the object and lasts as long as the slowest nested element.
/// </summary>
public class UIElement : Behaviour
{
    [Serialized]
    private List<UIElement?> _nested = new();

    private bool _shown;
    private Tween _delayCompleteTween;

    // Set once creation ran; a change asked for before it (on an object not yet activated) is kept by creation.
    private bool _createdOnce;
    private bool _changedBeforeCreation;
    private bool _measuringDuration;

    /// <summary>Sent at the start of each accepted change with the new state (already readable through <see cref="Shown"/>).</summary>
    public event Action<bool>? OnShowEvent;

    /// <summary>Sent when the animation time of the latest change has passed, with the state it went to.</summary>
    public event Action<bool>? OnAnimationCompleteEvent;

    public bool Shown => _shown;

    /// <summary>Seconds of a change: by default the longest of the nested elements (0 without any).</summary>
    public virtual float AnimationDuration
    {
        get
        {
            if (_nested == null || _nested.Count == 0)
            {
                return 0f;
            }
            if (_measuringDuration)
            {
                EngineLog.Error($"UIElement on GameObject '{Name}' is nested inside itself; its duration counts as 0");
                return 0f;
            }
            _measuringDuration = true;
            try
            {
                float longest = 0f;
                foreach (var nested in _nested)
                {
                    if (nested.IsAlive())
                    {
                        longest = MathF.Max(longest, nested.AnimationDuration);
                    }
                }
                return longest;
            }
            finally
            {
                _measuringDuration = false;
            }
        }
    }

    /// <summary>The nested elements in their order (entries may be missing).</summary>
    public IReadOnlyList<UIElement?> Nested => _nested;

    /// <summary>Runs when the element is created, before it is hidden.</summary>
    protected virtual void OnCreatedHandler()
    {
    }

    /// <summary>Runs when the element is destroyed.</summary>
    protected virtual void OnTeardownHandler()
    {
    }

    /// <summary>Plays the change; <paramref name="immediate"/> asks to jump to its end. The base switches the object on or off.</summary>
    protected virtual void ShowAnimation(bool show, bool immediate) => GameObject.SetActive(show);

    protected override void OnCreated()
    {
        OnCreatedHandler();
        _createdOnce = true;
        if (_changedBeforeCreation)
        {
            return;
        }
        _shown = false;
        ShowAnimation(false, true);
    }

    protected override void OnDestroyed() => OnTeardownHandler();

    public void Show(bool show, bool immediate)
    {
        if (_shown == show)
        {
            return;
        }
        if (!_createdOnce)
        {
            _changedBeforeCreation = true;
        }
        _shown = show;
        OnShowEvent?.Invoke(show);
        _delayCompleteTween.KillIfPlaying(false);
        ShowAnimation(show, immediate);
        for (int i = 0; i < _nested.Count; i++)
        {
            var nested = _nested[i];
            if (nested.IsAlive())
            {
                nested.Show(show, immediate);
            }
            else
            {
                EngineLog.Error("Please, remove null reference in nested list of UIElement on GameObject '" + Name + "'");
            }
        }
        float duration = AnimationDuration;
        _delayCompleteTween = Tween.DelayedCall(duration, () => OnAnimationCompleteEvent?.Invoke(show), realTime: true);
    }

    /// <summary>The first nested element whose object has exactly this name, or none.</summary>
    public UIElement? GetNestedByName(string name)
    {
        foreach (var nested in _nested)
        {
            if (nested.IsAlive() && string.Equals(nested.GameObject.Name, name, StringComparison.Ordinal))
            {
                return nested;
            }
        }
        return null;
    }

    public bool ContainsNested(UIElement uIElement) => _nested.Contains(uIElement);

    /// <summary>Appends the element unless it is already listed; answers whether it was added.</summary>
    public bool AddNested(UIElement uIElement)
    {
        if (_nested.Contains(uIElement))
        {
            return false;
        }
        _nested.Add(uIElement);
        return true;
    }

    /// <summary>Removes the first occurrence; answers whether one was removed.</summary>
    public bool RemoveNested(UIElement uIElement) => _nested.Remove(uIElement);
}
