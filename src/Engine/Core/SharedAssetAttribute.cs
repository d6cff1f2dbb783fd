namespace Engine.Core;

/// <summary>
/// Marks a class whose instances are assets (meshes, materials, clips): a clone shares them with its template
/// instead of getting a copy, as it does for other plain data objects.
/// </summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = false, Inherited = true)]
public sealed class SharedAssetAttribute : Attribute
{
}
