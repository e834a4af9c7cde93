namespace Engine;

/// <summary>
/// Makes a private or protected field part of a component's serialised state, so that
/// <see cref="EngineObject.Instantiate{T}(T)"/> copies it into the clone. Public fields are serialised
/// without it; <see cref="NonSerializedAttribute"/> takes any field out.
/// </summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = false, Inherited = true)]
public sealed class SerializeFieldAttribute : Attribute;
