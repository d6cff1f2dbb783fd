namespace Engine.Core;

/// <summary>
/// Marks a field whose value is set by content (the editor's value): cloning copies it from the template,
/// and the JSON utility writes and reads it even when it is private.
/// </summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = false, Inherited = true)]
public sealed class SerializedAttribute : Attribute
{
}
