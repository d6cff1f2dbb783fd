using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace AppCore;

/// <summary>A screen element that follows the pointer while dragged, without limits.</summary>
public sealed class DraggableUIElement : Behaviour, IDragHandler
{
    private RectTransform? _rt;

    protected override void OnCreated() => _rt = GameObject.GetComponent<RectTransform>();

    public void OnDrag(PointerEventData eventData)
    {
        if (!_rt.IsAlive())
        {
            return;
        }
        var delta = eventData.Delta;
        _rt.Transform.Position += new Vector3(delta.X, delta.Y, 0f);
    }
}
