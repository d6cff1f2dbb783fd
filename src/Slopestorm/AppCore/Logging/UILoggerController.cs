using System.Globalization;
using AppCore.Pooling;
using Engine.Core;
using Engine.Logging;
using Engine.Tweening;

namespace AppCore;

/// <summary>
/// Shows the engine's log on the screen while subscribed: each entry becomes a coloured, time-stamped line taken
/// from a pool, newest on top, that goes back to the pool after a delay in real time. Placed in a scene; the first
/// one registers itself and survives scene changes. It starts unsubscribed.
/// </summary>
public class UILoggerController : Behaviour, IUILoggerController
{
    public static readonly Color MessageColor = new(0.5f, 0.5f, 0.5f, 1f);
    public static readonly Color WarningColor = new(1f, 0.92156863f, 0.015686275f, 1f);
    public static readonly Color ErrorColor = new(1f, 0f, 0f, 1f);

    /// <summary>The lines' pool; its object is the container in which lines are stacked.</summary>
    [Serialized] private Pool? _uiTextsPool;

    /// <summary>Seconds of real time a line stays on screen; 0 keeps lines for good.</summary>
    [Serialized] private float _defaultShowDelay;

    private bool _subscribed;
    private bool _reportedNoLine;
    private readonly LogMessageHandler _entryHandler;

    public UILoggerController()
    {
        _entryHandler = OnLogMessage;
    }

    private static readonly ServiceSlot<IUILoggerController> s_slot = new();

    public static IUILoggerController? Instance
    {
        get => s_slot.Value;
        internal set => s_slot.Value = value;
    }

    public event Action<bool>? OnSubscribedEvent;

    public bool IsSubscribed
    {
        get => _subscribed;
        set
        {
            if (value == _subscribed)
            {
                return;
            }
            _subscribed = value;
            // The main-thread stream: lines are made and shown on the main thread only.
            if (value)
            {
                EngineLog.MessageReceived += _entryHandler;
            }
            else
            {
                EngineLog.MessageReceived -= _entryHandler;
            }
            OnSubscribedEvent?.Invoke(value);
        }
    }

    public Pool? TextsPool => _uiTextsPool;

    public float DefaultShowDelay => _defaultShowDelay;

    /// <summary>Sets the editor data of a console built in code.</summary>
    internal void SetUp(Pool? uiTextsPool, float defaultShowDelay)
    {
        _uiTextsPool = uiTextsPool;
        _defaultShowDelay = defaultShowDelay;
    }

    protected override void OnCreated()
    {
        s_slot.Claim(this);
    }

    protected override void OnDestroyed() => IsSubscribed = false;

    private void OnLogMessage(string message, string stackTrace, LogKind kind)
    {
        switch (kind)
        {
            case LogKind.Warning:
                Warning(message);
                break;
            case LogKind.Info:
                Message(message);
                break;
            case LogKind.Error:
            case LogKind.Assert:
            case LogKind.Exception:
                Error(message);
                break;
        }
    }

    public void Message(string text) => ShowText(text, MessageColor, _defaultShowDelay);

    public void Warning(string text) => ShowText(text, WarningColor, _defaultShowDelay);

    public void Error(string text) => ShowText(text, ErrorColor, _defaultShowDelay);

    /// <summary>Shows one line on top of the others; after |delay| seconds of real time it goes back to the pool (never for 0).</summary>
    public void ShowText(string message, Color color, float delay)
    {
        var pool = _uiTextsPool;
        var go = pool.IsAlive() ? pool.Get() : null;
        var line = go?.GetComponent<UILogElement>();
        if (line == null)
        {
            if (go != null)
            {
                pool!.Return(go);
            }
            if (!_reportedNoLine)
            {
                _reportedNoLine = true;
                EngineLog.Error($"The log console {Name} has no pool of lines with a {nameof(UILogElement)}; lines are not shown");
            }
            return;
        }

        string timestamp = DateTime.Now.ToString("HH:mm:ss", CultureInfo.InvariantCulture);
        line.Setup(message, color, timestamp, color);
        line.Transform.SetAsFirstSibling();

        float seconds = MathF.Abs(delay);
        if (seconds > float.Epsilon)
        {
            // A line handed out again before this call fires belongs to its new message and stays.
            int shown = line.ShowCount;
            Tween.DelayedCall(seconds, () =>
            {
                if (line.ShowCount == shown && pool.IsAlive())
                {
                    pool.Return(line.GameObject);
                }
            }, realTime: true);
        }
    }
}
