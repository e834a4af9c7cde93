using System.Diagnostics.CodeAnalysis;
using System.Numerics;

namespace Engine;

public abstract partial class EngineObject
{
    /// <summary>
    /// Clones <paramref name="original"/>'s object with all its descendants and returns the clone (for a
    /// component, the matching component of the cloned object). The clone's root is named after the
    /// original with "(Clone)" appended, sits at the root of the active scene, and keeps the original's
    /// world pose. The original stays untouched.
    /// <para>
    /// Copied: names, tags, layers, hide flags, active flags, local poses, sibling order, and the
    /// components in their order (a specialised transform is swapped in as on the original), each with
    /// its enabled flag and its serialised state:
    /// <list type="bullet">
    /// <item>On component types written outside the engine, through every level down to the engine's
    /// base classes: public instance fields not marked [NonSerialized], and non-public fields marked
    /// [SerializeField]; readonly fields never.</item>
    /// <item>Components declared in the engine keep their state in properties; the transform's local
    /// pose is always copied, other engine types copy theirs by implementing the internal
    /// <c>ICloneState</c>.</item>
    /// </list>
    /// Values: primitives, enums, strings and structs are copied as values (references inside a struct's
    /// serialised fields are remapped); a reference to an object or component inside the cloned tree
    /// becomes the matching one of the clone, one outside it is kept; arrays and <c>List&lt;T&gt;</c>
    /// become new collections whose elements follow the same rule; instances of the app's own
    /// [Serializable] classes are deep-copied by the field rule (a value shared by two fields stays
    /// shared; one that refers back to itself is cut with a warning). Delegates, events, interfaces,
    /// dictionaries and other reference types are not copied: the clone keeps what its constructor set.
    /// </para>
    /// <para>
    /// No hook of the clone runs while it is built. Once the whole tree holds its state, its behaviours
    /// wake and enable by execution order (ties: top-down, in component order), unless the clone is
    /// inactive; inside a scene build they wait for the build to end, like the scene's own.
    /// </para>
    /// A null or destroyed original logs an error and gives null.
    /// </summary>
    [return: NotNullIfNotNull(nameof(original))]
    public static T? Instantiate<T>(T? original) where T : EngineObject =>
        ObjectCloner.Clone(original, null, ClonePlacement.KeepWorld);

    /// <summary>Clones under <paramref name="parent"/>, keeping the original's local pose relative to it. See <see cref="Instantiate{T}(T)"/>.</summary>
    [return: NotNullIfNotNull(nameof(original))]
    public static T? Instantiate<T>(T? original, Transform? parent) where T : EngineObject =>
        ObjectCloner.Clone(original, parent, ClonePlacement.KeepLocal);

    /// <summary>
    /// Clones under <paramref name="parent"/>; with <paramref name="worldPositionStays"/> the clone keeps the
    /// original's world position, rotation and scale, otherwise its local pose. See <see cref="Instantiate{T}(T)"/>.
    /// </summary>
    [return: NotNullIfNotNull(nameof(original))]
    public static T? Instantiate<T>(T? original, Transform? parent, bool worldPositionStays) where T : EngineObject =>
        ObjectCloner.Clone(original, parent, worldPositionStays ? ClonePlacement.KeepWorld : ClonePlacement.KeepLocal);

    /// <summary>Clones at the scene root with the given world position and rotation. See <see cref="Instantiate{T}(T)"/>.</summary>
    [return: NotNullIfNotNull(nameof(original))]
    public static T? Instantiate<T>(T? original, Vector3 position, Quaternion rotation) where T : EngineObject =>
        ObjectCloner.Clone(original, null, ClonePlacement.At(position, rotation));

    /// <summary>Clones under <paramref name="parent"/> with the given world position and rotation. See <see cref="Instantiate{T}(T)"/>.</summary>
    [return: NotNullIfNotNull(nameof(original))]
    public static T? Instantiate<T>(T? original, Vector3 position, Quaternion rotation, Transform? parent) where T : EngineObject =>
        ObjectCloner.Clone(original, parent, ClonePlacement.At(position, rotation));
}
