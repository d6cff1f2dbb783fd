namespace AppCore;

/// <summary>
/// An observable holder of one value: every write, equal or not, notifies the subscribers with the new value.
/// </summary>
public class TrackedValue<T>
{
    private T _value = default!;
    private Action<T>? _onValueChanged;

    /// <summary>
    /// Raised after each write with the new value. Subscription changes swap the whole list atomically, so
    /// concurrent changes never lose each other; a write notifies the list as it was when the write began.
    /// </summary>
    public event Action<T>? OnValueChanged
    {
        add
        {
            Action<T>? current = _onValueChanged;
            while (true)
            {
                Action<T>? replacement = (Action<T>?)Delegate.Combine(current, value);
                Action<T>? seen = Interlocked.CompareExchange(ref _onValueChanged, replacement, current);
                if (ReferenceEquals(seen, current))
                {
                    return;
                }
                current = seen;
            }
        }
        remove
        {
            Action<T>? current = _onValueChanged;
            while (true)
            {
                Action<T>? replacement = (Action<T>?)Delegate.Remove(current, value);
                Action<T>? seen = Interlocked.CompareExchange(ref _onValueChanged, replacement, current);
                if (ReferenceEquals(seen, current))
                {
                    return;
                }
                current = seen;
            }
        }
    }

    public T Value
    {
        get => _value;
        set
        {
            // The list is taken before the store: subscribers added or removed while notifying count from the next write.
            Action<T>? subscribers = _onValueChanged;
            _value = value;
            subscribers?.Invoke(value);
        }
    }
}
