using System.Numerics;
using Engine.Core;

namespace Game;

/// <summary>Keeps the race camera at a fixed height and depth from a descending point.</summary>
public sealed class CameraController : Behaviour
{
    [Serialized]
    internal Transform? _cameraMovePoint;

    private Vector3 _offset;

    protected override void OnStart()
    {
        var point = _cameraMovePoint!.Position;
        var d = Transform.Position - point;
        _offset = new Vector3(0, d.Y, d.Z);
        Transform.Position = point + _offset;
    }

    protected override void OnLateUpdate()
    {
        var point = _cameraMovePoint!.Position;
        Transform.Position = new Vector3(Transform.Position.X, point.Y + _offset.Y, _offset.Z);
    }
}
