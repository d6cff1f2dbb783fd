using System.Numerics;
using Engine.Core;
using Engine.Loop;

namespace Game;

/// <summary>
/// Keeps the race camera at a fixed height and depth from a descending point. A shake turns the view a little for a
/// moment; it never moves the camera, so the followed height stays exact.
/// </summary>
public sealed class CameraController : Behaviour
{
    [Serialized]
    internal Transform? _cameraMovePoint;

    private Vector3 _offset;

    private Quaternion _restRotation = Quaternion.Identity;
    private float _shakeLeft;
    private float _shakeLength;
    private float _shakeDegrees;

    /// <summary>True while a shake runs.</summary>
    public bool IsShaking => _shakeLeft > 0f;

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
        if (_shakeLeft > 0f)
        {
            ApplyShake();
        }
    }

    /// <summary>Shakes the view for a moment of real time, by up to the given degrees, fading out.</summary>
    public void Shake(float seconds, float degrees)
    {
        if (!(seconds > 0f) || !(degrees > 0f))
        {
            return;
        }
        if (_shakeLeft <= 0f)
        {
            _restRotation = Transform.Rotation;
        }
        // A stronger or longer shake takes over; a weaker one during it changes nothing.
        float now = _shakeLength > 0f ? _shakeDegrees * _shakeLeft / _shakeLength : 0f;
        if (degrees >= now)
        {
            _shakeLeft = seconds;
            _shakeLength = seconds;
            _shakeDegrees = degrees;
        }
    }

    private void ApplyShake()
    {
        _shakeLeft -= Time.UnscaledDeltaTime;
        if (_shakeLeft <= 0f)
        {
            _shakeLeft = 0f;
            Transform.Rotation = _restRotation;
            return;
        }
        // Two unrelated frequencies, fading out: a jolt that settles, the same every time.
        float k = _shakeLeft / _shakeLength;
        float a = _shakeDegrees * k * k;
        float t = (_shakeLength - _shakeLeft) * MathF.Tau;
        float yaw = a * MathF.Sin(t * 11f);
        float pitch = a * 0.8f * MathF.Sin(t * 17f + 1.3f);
        Transform.Rotation = _restRotation * MathUtil.Euler(pitch, yaw, 0f);
    }
}
