using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// The assets of one runtime loaded from the packaged resources, by file and type, so that loading a
/// path again gives the same object. Entries hold their asset until it is unloaded; after
/// <see cref="Resources.UnloadUnusedAssets"/> they only remember it while something else still holds
/// it, and a later load of it holds it again.
/// </summary>
internal sealed class ResourceCache
{
    private static readonly ConditionalWeakTable<EngineRuntime, ResourceCache> Caches = new();

    private readonly Lock _gate = new();
    private readonly Dictionary<(string File, Type Type), Slot> _slots = new();

    private sealed class Slot(object asset)
    {
        public object? Strong = asset;
        public readonly WeakReference Weak = new(asset);
    }

    static ResourceCache()
    {
        Resources.UnloadingUnusedAssets += static () => For(EngineRuntime.Current).LetGo();
    }

    public static ResourceCache For(EngineRuntime runtime) => Caches.GetValue(runtime, static _ => new ResourceCache());

    public object? Get(string file, Type type)
    {
        lock (_gate)
        {
            if (!_slots.TryGetValue((file, type), out var slot)) return null;
            var asset = slot.Strong ?? slot.Weak.Target;
            if (asset is null || asset is EngineObject { IsDestroyed: true })
            {
                _slots.Remove((file, type));
                return null;
            }
            slot.Strong = asset;
            return asset;
        }
    }

    public void Put(string file, Type type, object asset)
    {
        lock (_gate) _slots[(file, type)] = new Slot(asset);
    }

    /// <summary>Drops every entry of <paramref name="asset"/>; the files they were for, or none when it was not cached.</summary>
    public List<string> Forget(object asset)
    {
        var files = new List<string>();
        lock (_gate)
        {
            foreach (var (key, slot) in _slots.ToArray())
            {
                if (!ReferenceEquals(slot.Strong ?? slot.Weak.Target, asset)) continue;
                _slots.Remove(key);
                files.Add(key.File);
            }
        }
        return files;
    }

    /// <summary>Drops the entry of <paramref name="file"/> as <paramref name="type"/> and gives the asset it held.</summary>
    public object? Take(string file, Type type)
    {
        lock (_gate)
        {
            if (!_slots.Remove((file, type), out var slot)) return null;
            return slot.Strong ?? slot.Weak.Target;
        }
    }

    /// <summary>Entries stop holding their assets; the garbage collector takes those nothing else holds.</summary>
    private void LetGo()
    {
        lock (_gate)
        {
            foreach (var (key, slot) in _slots.ToArray())
            {
                if (slot.Weak.Target is null) _slots.Remove(key);
                else slot.Strong = null;
            }
        }
    }
}
