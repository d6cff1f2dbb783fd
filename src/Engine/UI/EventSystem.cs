using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Logging;
using Engine.Loop;

namespace Engine.UI;

/// <summary>
/// Turns the primary pointer into UI events. Each frame (in its update) the current event system reads
/// <see cref="InputState"/> and finds the topmost element under the pointer: the last-drawn element (see
/// <see cref="UIRenderQueue"/>) whose screen rectangle holds the point, that is active, has a raycast-target
/// <see cref="Graphic"/> or a running pointer handler, and lies under no canvas group that is not interactable or
/// does not block raycasts. Each event goes to the nearest handler of its kind on that element or its ancestors.
/// <list type="bullet">
/// <item>Press: <see cref="IPointerDownHandler"/>.</item>
/// <item>While down, once the pointer is <see cref="DragThreshold"/> pixels from the press: <see cref="IBeginDragHandler"/>,
/// then on every frame it moves <see cref="IDragHandler"/> with the movement since the previous drag event.</item>
/// <item>Release: <see cref="IPointerUpHandler"/> of the pressed element, <see cref="IEndDragHandler"/> if dragging,
/// and <see cref="IPointerClickHandler"/> when not dragging and the release is over the element that got the press.</item>
/// </list>
/// Only <see cref="Current"/> (the earliest enabled event system still running) processes input. Handlers that throw
/// are logged.
/// </summary>
public sealed class EventSystem : Behaviour
{
    private static readonly List<EventSystem> s_running = new(2);
    private static readonly List<Canvas> s_canvasScratch = new(16);

    [Serialized] private float _dragThreshold = 10f;

    private readonly PointerEventData _data = new();
    private bool _pressActive;
    private GameObject? _pressHit;
    private Component? _downHandler;
    private Component? _clickHandler;
    private Component? _dragHandler;
    private Vector2 _lastDragPosition;

    static EventSystem()
    {
        EngineHooks.OnReset(static () =>
        {
            s_running.Clear();
            s_canvasScratch.Clear();
        });
    }

    /// <summary>The event system that processes input, or null.</summary>
    public static EventSystem? Current => s_running.Count > 0 ? s_running[0] : null;

    /// <summary>Pixels the pointer must move from the press before a drag begins (0 or more).</summary>
    public float DragThreshold
    {
        get => _dragThreshold;
        set => _dragThreshold = float.IsFinite(value) && value > 0f ? value : 0f;
    }

    /// <summary>True between a press that this system saw and its release.</summary>
    public bool IsPressing => _pressActive;

    /// <summary>True while a drag is under way.</summary>
    public bool IsDragging => _pressActive && _data.IsDragging;

    /// <summary>True when some UI element is under the pointer's current position.</summary>
    public static bool IsPointerOverElement() => Raycast(InputState.PointerPosition) != null;

    /// <summary>The topmost element (its object) that the pointer would hit at a screen point, or null.</summary>
    public static GameObject? Raycast(Vector2 screenPoint)
    {
        Canvas.CollectRootsInOrder(s_canvasScratch);
        GameObject? best = null;
        for (int i = 0; i < s_canvasScratch.Count; i++)
        {
            var root = s_canvasScratch[i];
            var rt = root.RectTransform;
            rt.LayoutAsRoot(root);
            HitWalk(root.GameObject, rt, screenPoint, ref best);
        }
        s_canvasScratch.Clear();
        return best;
    }

    private static void HitWalk(GameObject go, RectTransform? rt, Vector2 point, ref GameObject? best)
    {
        bool gated = false;
        bool candidate = false;
        var comps = go._components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            switch (c)
            {
                case CanvasGroup g when g.IsActiveAndEnabled:
                    if (!g.Interactable || !g.BlocksRaycasts)
                    {
                        gated = true;
                    }
                    break;
                case Canvas nested when !nested.Enabled:
                    return;
                case Graphic gr when gr.IsActiveAndEnabled && gr.RaycastTarget:
                    candidate = true;
                    break;
                case IEventSystemHandler when c._live:
                    candidate = true;
                    break;
            }
        }
        if (gated)
        {
            return;
        }
        if (candidate && rt != null && rt.ScreenRectOf(rt.LaidOutSize).Contains(point))
        {
            best = go;
        }
        var t = go.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).GameObject;
            if (!child.ActiveSelf || child.IsDestroyed)
            {
                continue;
            }
            var childRt = RectTransform.FindOn(child);
            childRt?.LayoutUnder(rt);
            HitWalk(child, childRt, point, ref best);
        }
    }

    /// <summary>The nearest running component of type T on the object or its ancestors.</summary>
    private static T? FindHandler<T>(GameObject? go) where T : class
    {
        for (var t = go?.Transform; t != null; t = t.Parent)
        {
            var comps = t.GameObject._components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is T h && comps[i]._live)
                {
                    return h;
                }
            }
        }
        return null;
    }

    /// <inheritdoc/>
    protected internal override void OnEnabled()
    {
        if (!s_running.Contains(this))
        {
            s_running.Add(this);
        }
        if (s_running.Count > 1)
        {
            EngineLog.Warning($"There are {s_running.Count} event systems running; only the first one ({s_running[0].Name}) handles input");
        }
    }

    /// <inheritdoc/>
    protected internal override void OnDisabled()
    {
        s_running.Remove(this);
        CancelPress();
    }

    /// <inheritdoc/>
    protected internal override void OnUpdate()
    {
        if (Current != this)
        {
            return;
        }
        var pos = InputState.PointerPosition;
        if (InputState.PointerPressed)
        {
            BeginPress(pos);
        }
        if (!_pressActive)
        {
            return;
        }
        if (InputState.PointerDown || InputState.PointerPressed)
        {
            ProcessDrag(pos);
        }
        if (InputState.PointerReleased || !InputState.PointerDown)
        {
            EndPress(pos);
        }
    }

    private void BeginPress(Vector2 pos)
    {
        if (_pressActive)
        {
            // A release was missed: finish the old press quietly first.
            CancelPress();
        }
        var hit = Raycast(pos);
        _data.Clear();
        _data.Position = pos;
        _data.PressPosition = pos;
        _data.PressTarget = hit;
        _data.CurrentTarget = hit;
        _pressActive = true;
        _pressHit = hit;
        _lastDragPosition = pos;
        _downHandler = FindHandler<IPointerDownHandler>(hit) as Component;
        _clickHandler = FindHandler<IPointerClickHandler>(hit) as Component;
        _dragHandler = FindHandler<IDragHandler>(hit) as Component;
        if (_downHandler is IPointerDownHandler down)
        {
            Send(down, static (h, e) => h.OnPointerDown(e));
        }
    }

    private void ProcessDrag(Vector2 pos)
    {
        if (!_dragHandler.IsAlive() || !_dragHandler._live)
        {
            return;
        }
        _data.Position = pos;
        if (!_data.IsDragging)
        {
            if (Vector2.Distance(pos, _data.PressPosition) < _dragThreshold || pos == _data.PressPosition)
            {
                return;
            }
            _data.IsDragging = true;
            _data.Delta = Vector2.Zero;
            if (FindHandler<IBeginDragHandler>(_pressHit) is { } begin)
            {
                Send(begin, static (h, e) => h.OnBeginDrag(e));
            }
        }
        if (pos == _lastDragPosition)
        {
            return;
        }
        _data.Delta = pos - _lastDragPosition;
        _lastDragPosition = pos;
        if (_dragHandler is IDragHandler drag && _dragHandler.IsAlive() && _dragHandler._live)
        {
            Send(drag, static (h, e) => h.OnDrag(e));
        }
        _data.Delta = Vector2.Zero;
    }

    private void EndPress(Vector2 pos)
    {
        var hit = Raycast(pos);
        _data.Position = pos;
        _data.Delta = Vector2.Zero;
        _data.CurrentTarget = hit;
        bool wasDragging = _data.IsDragging;
        var pressHit = _pressHit;
        var clickHandler = _clickHandler;
        _pressActive = false;
        _pressHit = null;
        _downHandler = null;
        _clickHandler = null;
        _dragHandler = null;

        if (FindHandler<IPointerUpHandler>(pressHit) is { } up)
        {
            Send(up, static (h, e) => h.OnPointerUp(e));
        }
        if (wasDragging && FindHandler<IEndDragHandler>(pressHit) is { } endDrag)
        {
            Send(endDrag, static (h, e) => h.OnEndDrag(e));
        }
        if (!wasDragging && clickHandler.IsAlive() && clickHandler._live
            && ReferenceEquals(FindHandler<IPointerClickHandler>(hit), clickHandler)
            && clickHandler is IPointerClickHandler click)
        {
            Send(click, static (h, e) => h.OnPointerClick(e));
        }
    }

    private void CancelPress()
    {
        _pressActive = false;
        _pressHit = null;
        _downHandler = null;
        _clickHandler = null;
        _dragHandler = null;
        _data.Clear();
    }

    private void Send<T>(T handler, Action<T, PointerEventData> call)
    {
        try
        {
            call(handler, _data);
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex);
        }
    }
}
