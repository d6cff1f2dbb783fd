/*
 * Moves a tween's value between its target and the Start and End vectors, with Channel choosing
 * the place and Kind the shape. Capture reads Start through Read and must run before Apply,
 * WriteEnd or WriteStart can give a meaningful value; for rotations it also prepares the angle
 * Slerp needs. From then on the time code calls Apply with an eased progress, WriteEnd once the
 * loops are done and WriteStart when a sequence goes back before a child's motion. Float tweens
 * write through WriteFloat, the other kinds through Write.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Engine.Core;

namespace Engine.Tweening;

// The values: how a tween reads its target, writes it and eases between its ends.
internal sealed partial class TweenCore
{
    /// <summary>
    /// Runs at creation, and again when SetDelay or TryRestart has cleared Started, so a later run
    /// replaces the Start read earlier. Calls and sequences are marked as started but have no value
    /// to read.
    /// </summary>
    internal void Capture()
    {
        Started = true;
        if (Kind is TweenKind.Call or TweenKind.Sequence)
        {
            return;
        }
        Start = Read();
        // Overwriting End is harmless if Capture runs again: either sign stands for the same
        // target, and the test is repeated against the new Start.
        if (Kind == TweenKind.Rotation && Vector4.Dot(Start, End) < 0f)
        {
            // q and -q are the same rotation; pick the one that makes the turn the short way round.
            End = -End;
        }
        if (Kind == TweenKind.Rotation)
        {
            float cos = Vector4.Dot(Start, End);
            // Above 0.9995 (about 1.8 degrees between the quaternions) the sine is too small to
            // divide by well, so a zero angle sends Slerp to its straight-line branch. After the
            // sign flip the cosine is not negative, which keeps the angle within 90 degrees and
            // its sine away from zero.
            _theta = cos > 0.9995f ? 0f : MathF.Acos(Math.Clamp(cos, -1f, 1f));
            _invSinTheta = _theta == 0f ? 0f : 1f / MathF.Sin(_theta);
        }
    }

    private Vector4 Read()
    {
        // Null for delegate and material tweens, so only the transform cases may use it.
        var t = Transform!;
        switch (Channel)
        {
            case Channel.Delegates:
                return Kind switch
                {
                    TweenKind.Float => new Vector4(((Func<float>)Getter!)(), 0f, 0f, 0f),
                    TweenKind.Vector3 => new Vector4(((Func<Vector3>)Getter!)(), 0f),
                    TweenKind.Color => ((Func<Color>)Getter!)().ToVector4(),
                    _ => default,
                };
            case Channel.ColorAlpha:
                return new Vector4(((Func<Color>)Getter!)().A, 0f, 0f, 0f);
            case Channel.MaterialColor:
                return Material!.Color.ToVector4();
            case Channel.Position:
                return new Vector4(t.Position, 0f);
            case Channel.LocalPosition:
                return new Vector4(t.LocalPosition, 0f);
            case Channel.LocalScale:
                return new Vector4(t.LocalScale, 0f);
            case Channel.Rotation:
                return ToVector4(t.Rotation);
            case Channel.LocalRotation:
                return ToVector4(t.LocalRotation);
            default:
                return new Vector4(ReadAxis(), 0f, 0f, 0f);
        }
    }

    /// <summary>One axis of a position, local position or scale; 0 for a channel that is not one.</summary>
    private float ReadAxis()
    {
        var channel = Channel;
        // The subtraction turns a channel into a vector index, for example PositionY - PositionX =
        // 1, which is y. This needs the X, Y and Z members of Channel to stay adjacent and in that
        // order.
        if (channel is >= Channel.PositionX and <= Channel.PositionZ)
        {
            return Transform!.Position[channel - Channel.PositionX];
        }
        if (channel is >= Channel.LocalPositionX and <= Channel.LocalPositionZ)
        {
            return Transform!.LocalPosition[channel - Channel.LocalPositionX];
        }
        if (channel is >= Channel.LocalScaleX and <= Channel.LocalScaleZ)
        {
            return Transform!.LocalScale[channel - Channel.LocalScaleX];
        }
        return 0f;
    }

    /// <summary>Writes a single float (float tweens); the kind and channel were matched when the tween was made.</summary>
    private void WriteFloat(float v)
    {
        if (Channel == Channel.Delegates)
        {
            // Unsafe.As does no type check, so the delegate must really be an Action<float>; the
            // typed To overloads pair it with the Float kind.
            Unsafe.As<Action<float>>(Setter!)(v);
        }
        else if (!WriteAxis(v))
        {
            // Reached by ColorAlpha, which is a float tween but has to write a whole colour.
            Write(new Vector4(v, 0f, 0f, 0f));
        }
    }

    /// <summary>Writes one axis of a position, local position or scale; false for a channel that is not one.</summary>
    private bool WriteAxis(float v)
    {
        var channel = Channel;
        if (channel is >= Channel.PositionX and <= Channel.PositionZ)
        {
            var t = Transform!;
            // The whole vector is read again at each write and one component replaced, so tweens
            // of x and y can run on the same transform without undoing each other.
            var p = t.Position;
            p[channel - Channel.PositionX] = v;
            t.Position = p;
        }
        else if (channel is >= Channel.LocalPositionX and <= Channel.LocalPositionZ)
        {
            var t = Transform!;
            var p = t.LocalPosition;
            p[channel - Channel.LocalPositionX] = v;
            t.LocalPosition = p;
        }
        else if (channel is >= Channel.LocalScaleX and <= Channel.LocalScaleZ)
        {
            var t = Transform!;
            var s = t.LocalScale;
            s[channel - Channel.LocalScaleX] = v;
            t.LocalScale = s;
        }
        else
        {
            return false;
        }
        return true;
    }

    private void Write(Vector4 v)
    {
        var t = Transform!;
        switch (Channel)
        {
            case Channel.Delegates:
                switch (Kind)
                {
                    case TweenKind.Float:
                        Unsafe.As<Action<float>>(Setter!)(v.X);
                        break;
                    case TweenKind.Vector3:
                        Unsafe.As<Action<Vector3>>(Setter!)(new Vector3(v.X, v.Y, v.Z));
                        break;
                    case TweenKind.Color:
                        Unsafe.As<Action<Color>>(Setter!)(new Color(v.X, v.Y, v.Z, v.W));
                        break;
                }
                break;
            case Channel.MaterialColor:
                Material!.Color = new Color(v.X, v.Y, v.Z, v.W);
                break;
            case Channel.ColorAlpha:
                {
                    // The getter is called at each write and not just in Capture, so it has to
                    // keep working for as long as the tween runs.
                    var c = ((Func<Color>)Getter!)();
                    c.A = v.X;
                    ((Action<Color>)Setter!)(c);
                    break;
                }
            case Channel.Position:
                t.Position = new Vector3(v.X, v.Y, v.Z);
                break;
            case Channel.LocalPosition:
                t.LocalPosition = new Vector3(v.X, v.Y, v.Z);
                break;
            case Channel.LocalScale:
                t.LocalScale = new Vector3(v.X, v.Y, v.Z);
                break;
            case Channel.Rotation:
                t.Rotation = new Quaternion(v.X, v.Y, v.Z, v.W);
                break;
            case Channel.LocalRotation:
                t.LocalRotation = new Quaternion(v.X, v.Y, v.Z, v.W);
                break;
            default:
                WriteAxis(v.X);
                break;
        }
    }

    private static Vector4 ToVector4(Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    /// <summary>
    /// Progress may lie outside 0..1 with an overshooting ease and is not clamped here. A float
    /// from 2 to 10 gives 4 at 0.25 and 10.8 at 1.1.
    /// </summary>
    private void Apply(float easedProgress)
    {
        if (Kind == TweenKind.Float)
        {
            WriteFloat(Start.X + (End.X - Start.X) * easedProgress);
            return;
        }
        if (Kind == TweenKind.Call)
        {
            // A delayed call has no value to write while it waits; its action runs from
            // RunCallbacks.
            return;
        }
        if (Kind == TweenKind.Rotation)
        {
            Write(Slerp(easedProgress));
        }
        else
        {
            Write(Start + (End - Start) * easedProgress);
        }
    }

    /// <summary>Spherical interpolation from start to end; progress beyond 0..1 (overshooting eases) extrapolates.</summary>
    private Vector4 Slerp(float t)
    {
        if (_invSinTheta == 0f)
        {
            // A blend of two unit quaternions is slightly shorter than one, so it is normalized to
            // remain a rotation.
            return Vector4.Normalize(Start + (End - Start) * t);
        }
        // At t = 0 the weights are 1 and 0, at t = 1 they are 0 and 1. With an angle of 60
        // degrees, t = 0.5 weighs both ends by sin 30 / sin 60, about 0.577.
        return (Start * MathF.Sin((1f - t) * _theta) + End * MathF.Sin(t * _theta)) * _invSinTheta;
    }

    /// <summary>Writes the value the tween has when all its loops are done: the target, or the start after an even number of yoyo loops.</summary>
    internal void WriteEnd()
    {
        if (Kind is TweenKind.Call or TweenKind.Sequence)
        {
            return;
        }
        // Two yoyo loops end on Start, three on End. An endless tween has Loops = -1, which the
        // Loops > 0 test excludes, so it ends on End.
        bool backAtStart = LoopType == LoopType.Yoyo && Loops > 0 && (Loops & 1) == 0;
        // The stored vector is written as it is, without interpolation, so the final value carries
        // no rounding from Apply.
        var v = backAtStart ? Start : End;
        if (Kind == TweenKind.Float)
        {
            WriteFloat(v.X);
        }
        else
        {
            Write(v);
        }
    }

    internal void WriteStart()
    {
        // Until Capture has run, Start may still hold a value from the pooled core's previous use,
        // since neither Init nor Recycle clears it. Rewind also visits children the timeline has
        // not reached, and this test leaves their targets untouched.
        if (!Started || Kind is TweenKind.Call or TweenKind.Sequence)
        {
            return;
        }
        if (Kind == TweenKind.Float)
        {
            WriteFloat(Start.X);
        }
        else
        {
            Write(Start);
        }
    }
}
