namespace Platform.Core;

/// <summary>
/// Marks a non-public field of a component as a setting: <see cref="EngineObject.Instantiate{T}(T)"/> copies it
/// to the clone, as it does every public field.
/// </summary>
[AttributeUsage(AttributeTargets.Field, Inherited = true, AllowMultiple = false)]
public sealed class SerializeFieldAttribute : Attribute
{
}
