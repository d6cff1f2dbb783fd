using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>
/// What a pointer event carries. Positions are screen pixels, origin bottom left. The event system reuses one
/// instance for all its events: read it during the call, do not keep it.
/// </summary>
public sealed class PointerEventData
{
    /// <summary>The pointer's position now.</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>For drag events: the pointer's movement since the previous drag event (since the press for the first one). Zero otherwise.</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>Where the pointer went down.</summary>
    public Vector2 PressPosition { get; internal set; }

    /// <summary>The element that the press hit (the topmost element under the pointer then), or null.</summary>
    public GameObject? PressTarget { get; internal set; }

    /// <summary>The topmost element under the pointer now, or null.</summary>
    public GameObject? CurrentTarget { get; internal set; }

    /// <summary>True once a drag has begun in this press.</summary>
    public bool IsDragging { get; internal set; }

    internal void Clear()
    {
        Position = default;
        Delta = default;
        PressPosition = default;
        PressTarget = null;
        CurrentTarget = null;
        IsDragging = false;
    }
}

/// <summary>Base of the pointer handler interfaces; a component implementing any of them can be hit without a graphic.</summary>
public interface IEventSystemHandler
{
}

/// <summary>The pointer went down on this element (or a child without its own handler).</summary>
public interface IPointerDownHandler : IEventSystemHandler
{
    /// <summary>Called when the pointer goes down on the element.</summary>
    void OnPointerDown(PointerEventData eventData);
}

/// <summary>The pointer that went down on this element went up (wherever it is now).</summary>
public interface IPointerUpHandler : IEventSystemHandler
{
    /// <summary>Called when the pointer that went down on the element goes up.</summary>
    void OnPointerUp(PointerEventData eventData);
}

/// <summary>The pointer went down and up on this element without dragging.</summary>
public interface IPointerClickHandler : IEventSystemHandler
{
    /// <summary>Called when the pointer goes down and up on the element without dragging.</summary>
    void OnPointerClick(PointerEventData eventData);
}

/// <summary>A drag that started on this element has begun (the pointer moved past the drag threshold).</summary>
public interface IBeginDragHandler : IEventSystemHandler
{
    /// <summary>Called once when a drag from the element begins.</summary>
    void OnBeginDrag(PointerEventData eventData);
}

/// <summary>The pointer moved while dragging this element; <see cref="PointerEventData.Delta"/> is the movement.</summary>
public interface IDragHandler : IEventSystemHandler
{
    /// <summary>Called each frame the pointer moves while dragging the element.</summary>
    void OnDrag(PointerEventData eventData);
}

/// <summary>A drag of this element ended (the pointer went up).</summary>
public interface IEndDragHandler : IEventSystemHandler
{
    /// <summary>Called when the drag ends.</summary>
    void OnEndDrag(PointerEventData eventData);
}
