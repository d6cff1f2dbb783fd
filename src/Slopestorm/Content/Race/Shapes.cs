using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;

namespace Slopestorm.Content.Race;

/// <summary>Small builders for the primitives the race is made of.</summary>
internal static class Shapes
{
    /// <summary>A drawn primitive under a parent, placed in the parent's space.</summary>
    public static GameObject Visual(Transform parent, string name, Mesh mesh, Material material, Vector3 localPosition, Vector3 localScale, Vector3? euler = null)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = localPosition;
        go.Transform.LocalScale = localScale;
        if (euler.HasValue)
        {
            go.Transform.LocalEulerAngles = euler.Value;
        }
        go.AddComponent<MeshRenderer>().Set(mesh, material);
        return go;
    }

    /// <summary>A solid box: drawn and collidable, tagged.</summary>
    public static GameObject Block(Transform parent, string name, string tag, Material material, Vector3 localPosition, Vector3 size, float zDegrees = 0f)
    {
        var go = Visual(parent, name, Mesh.Box, material, localPosition, size, new Vector3(0, 0, zDegrees));
        go.Tag = tag;
        var box = go.AddComponent<BoxCollider>();
        box.Size = Vector3.One;
        box.Friction = 0f;
        return go;
    }

    /// <summary>An empty marker transform under a parent.</summary>
    public static Transform Marker(Transform parent, string name, Vector3 localPosition)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = localPosition;
        return go.Transform;
    }
}
