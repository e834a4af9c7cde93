using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// Which fields make up the serialised state of a component or a serialisable value, and how a value
/// of each kind is copied into a clone. See <see cref="EngineObject.Instantiate{T}(T)"/> for the rule.
/// </summary>
internal static class SerializedState
{
    private const BindingFlags DeclaredInstance = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
    private static readonly Assembly EngineAssembly = typeof(EngineObject).Assembly;
    private static readonly Assembly CoreLibrary = typeof(object).Assembly;
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> ComponentFieldCache = new();
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> ValueFieldCache = new();
    private static readonly ConcurrentDictionary<Type, bool> CopyableCache = new();
    private static readonly ConcurrentDictionary<Type, bool> PlainCache = new();

    /// <summary>Copies the serialised fields that game code declared on <paramref name="source"/>'s type and its game base types.</summary>
    public static void CopyComponentFields(Component source, Component target, CloneMap map)
    {
        foreach (var field in ComponentFields(source.GetType()))
        {
            field.SetValue(target, CopyValue(field.GetValue(source), map));
        }
    }

    /// <summary>Serialised fields of the levels of a component type that lie outside the engine; engine levels use <see cref="ICloneState"/>.</summary>
    internal static FieldInfo[] ComponentFields(Type type) => ComponentFieldCache.GetOrAdd(type, static t =>
    {
        var fields = new List<FieldInfo>();
        for (var level = t; level != null && level != typeof(Component); level = level.BaseType)
        {
            if (level.Assembly != EngineAssembly) fields.AddRange(level.GetFields(DeclaredInstance).Where(IsSerialised));
        }
        return fields.ToArray();
    });

    /// <summary>Serialised fields of a struct or a serialisable class, through its whole hierarchy.</summary>
    private static FieldInfo[] ValueFields(Type type) => ValueFieldCache.GetOrAdd(type, static t =>
    {
        var fields = new List<FieldInfo>();
        for (var level = t; level != null && level != typeof(object) && level != typeof(ValueType); level = level.BaseType)
        {
            fields.AddRange(level.GetFields(DeclaredInstance).Where(IsSerialised));
        }
        return fields.ToArray();
    });

    private static bool IsSerialised(FieldInfo f) =>
        !f.IsInitOnly && !f.IsLiteral
        && !f.IsDefined(typeof(NonSerializedAttribute), inherit: false)
        && (f.IsPublic || f.IsDefined(typeof(SerializeFieldAttribute), inherit: true))
        && IsCopyable(f.FieldType);

    /// <summary>Whether a field declared with this type is copied at all; delegates, interfaces, dictionaries and the like are not.</summary>
    private static bool IsCopyable(Type type) => CopyableCache.GetOrAdd(type, static t =>
    {
        if (t.IsPointer || t.IsByRef || t.IsByRefLike) return false;
        if (t.IsValueType || t == typeof(string)) return true;
        if (typeof(EngineObject).IsAssignableFrom(t)) return true;
        if (t.IsSZArray) return IsCopyable(t.GetElementType()!);
        if (ListElementType(t) is { } element) return IsCopyable(element);
        return IsOwnSerializable(t);
    });

    /// <summary>A [Serializable] class of the app or the engine; the class library's own [Serializable] types (dictionaries, say) do not count.</summary>
    private static bool IsOwnSerializable(Type t) =>
        t.IsClass && !typeof(Delegate).IsAssignableFrom(t) && t.Assembly != CoreLibrary
        && t.IsDefined(typeof(SerializableAttribute), inherit: false);

    /// <summary>A value type copied bit for bit: no serialised field in it needs remapping or renewing.</summary>
    private static bool IsPlain(Type type) => PlainCache.GetOrAdd(type, static t =>
        t.IsPrimitive || t.IsEnum || t == typeof(decimal)
        || (t.IsValueType && ValueFields(t).All(f => f.FieldType.IsValueType && IsPlain(f.FieldType))));

    private static Type? ListElementType(Type t)
    {
        for (var level = t; level != null; level = level.BaseType)
        {
            if (level.IsGenericType && level.GetGenericTypeDefinition() == typeof(List<>)) return level.GetGenericArguments()[0];
        }
        return null;
    }

    public static object? CopyValue(object? value, CloneMap map)
    {
        switch (value)
        {
            case null:
            case string:
                return value;
            case EngineObject obj:
                return map.Remap(obj);
        }
        var type = value.GetType();
        if (type.IsValueType) return IsPlain(type) ? value : CopyStruct(value, type, map);
        if (value is Array array && type.IsSZArray) return CopyArray(array, type.GetElementType()!, map);
        if (ListElementType(type) != null) return CopyList((IList)value, type, map);
        // Serialisability is not inherited in .NET, so a subclass of a [Serializable] field type is copied too.
        for (var level = type; level != null; level = level.BaseType)
        {
            if (IsOwnSerializable(level)) return CopyObject(value, type, map);
        }
        return null;
    }

    private static object CopyStruct(object boxed, Type type, CloneMap map)
    {
        // A fresh box, so the original's value is never written to.
        var copy = RuntimeHelpers.GetObjectValue(boxed)!;
        foreach (var field in ValueFields(type))
        {
            if (field.FieldType.IsValueType && IsPlain(field.FieldType)) continue;
            field.SetValue(copy, CopyValue(field.GetValue(copy), map));
        }
        return copy;
    }

    private static Array CopyArray(Array array, Type elementType, CloneMap map)
    {
        if (elementType.IsValueType && IsPlain(elementType)) return (Array)array.Clone();
        var copy = Array.CreateInstance(elementType, array.Length);
        for (var i = 0; i < array.Length; i++) copy.SetValue(CopyValue(array.GetValue(i), map), i);
        return copy;
    }

    private static IList? CopyList(IList list, Type type, CloneMap map)
    {
        if (Activator.CreateInstance(type) is not IList copy) return null;
        foreach (var item in list) copy.Add(CopyValue(item, map));
        return copy;
    }

    private static object? CopyObject(object original, Type type, CloneMap map)
    {
        if (!map.BeginCopy(original))
        {
            PlatformLog.LogWarning($"Instantiate '{map.RootName}': a {type.Name} refers back to itself through its serialised fields; the clone gets an empty reference there");
            return null;
        }
        if (map.TryGetCopy(original, out var done))
        {
            map.AbandonCopy(original);
            return done;
        }
        var completed = false;
        try
        {
            var copy = CreateInstance(type);
            foreach (var field in ValueFields(type)) field.SetValue(copy, CopyValue(field.GetValue(original), map));
            map.EndCopy(original, copy);
            completed = true;
            return copy;
        }
        finally
        {
            if (!completed) map.AbandonCopy(original);
        }
    }

    /// <summary>Through the parameterless constructor, so that fields outside the serialised state keep their defaults.</summary>
    private static object CreateInstance(Type type)
    {
        try { return Activator.CreateInstance(type, nonPublic: true)!; }
        catch (MissingMethodException) { return RuntimeHelpers.GetUninitializedObject(type); }
    }
}
