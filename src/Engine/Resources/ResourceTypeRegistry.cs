namespace Engine;

/// <summary>
/// The asset types the packaged resources and asset bundles can make, and from which file extensions.
/// <see cref="TextAsset"/>, <see cref="Texture2D"/> and <see cref="Sprite"/> are built in; other
/// subsystems register theirs (video clips, audio clips, ...) with a loader that gets the path of a
/// file on disk and runs on the main thread. When several types fit a request, built-in types come
/// first, then registered ones in registration order.
/// </summary>
/// <remarks>
/// Text assets take the text extensions they list and every extension that no type registered and
/// that is not a known video or audio extension, so a clip never loads as text before its type is
/// registered.
/// </remarks>
public static class ResourceTypeRegistry
{
    private static readonly Lock Gate = new();

    internal static readonly TextKind Text = new();
    internal static readonly TextureKind Texture = new();
    internal static readonly SpriteKind Sprite = new();

    /// <summary>Video and audio extensions, never read as text.</summary>
    internal static readonly HashSet<string> VideoExtensions = new(StringComparer.Ordinal) { "mp4", "webm", "mov", "m4v", "mkv", "m3u8", "ogv" };
    internal static readonly HashSet<string> AudioExtensions = new(StringComparer.Ordinal) { "wav", "ogg", "mp3", "m4a", "aac" };

    private static AssetKind[] _kinds = [Text, Texture, Sprite];

    /// <summary>
    /// Makes assets of type <typeparamref name="T"/> from files with these extensions (with or without
    /// the dot, any letter case) through <paramref name="load"/>, which gets the file's full path and
    /// returns null when it cannot make one. A second registration of a type replaces the first.
    /// </summary>
    public static void Register<T>(string[] extensions, Func<string, T?> load) where T : class
    {
        ArgumentNullException.ThrowIfNull(extensions);
        ArgumentNullException.ThrowIfNull(load);
        if (IsBuiltIn(typeof(T))) throw new ArgumentException($"{typeof(T).Name} is built in and cannot be registered again", nameof(T));
        var list = new List<string>();
        foreach (var raw in extensions)
        {
            var ext = raw?.Trim().TrimStart('.').ToLowerInvariant();
            if (string.IsNullOrEmpty(ext) || ext.IndexOfAny(['/', '\\', '.', '\0']) >= 0)
                throw new ArgumentException($"'{raw}' is not a file extension", nameof(extensions));
            if (!list.Contains(ext)) list.Add(ext);
        }
        if (list.Count == 0) throw new ArgumentException("at least one extension is needed", nameof(extensions));
        var kind = new FileKind(typeof(T), list, path => load(path));
        lock (Gate)
        {
            var kinds = _kinds.Where(k => k.Type != typeof(T)).ToList();
            var at = Array.FindIndex(_kinds, k => k.Type == typeof(T));
            if (at >= 0) kinds.Insert(at, kind);
            else kinds.Add(kind);
            Volatile.Write(ref _kinds, kinds.ToArray());
        }
    }

    /// <summary>Removes the registration of <typeparamref name="T"/>; false when there was none.</summary>
    public static bool Unregister<T>() where T : class
    {
        if (IsBuiltIn(typeof(T))) return false;
        lock (Gate)
        {
            var kinds = _kinds.Where(k => k.Type != typeof(T)).ToArray();
            if (kinds.Length == _kinds.Length) return false;
            Volatile.Write(ref _kinds, kinds);
            return true;
        }
    }

    public static bool IsRegistered(Type type) => type is not null && Kinds.Any(k => k.Type == type);

    private static bool IsBuiltIn(Type type) => type == typeof(TextAsset) || type == typeof(Texture2D) || type == typeof(Sprite);

    /// <summary>The kinds in order of preference; a snapshot, safe to read on any thread.</summary>
    internal static AssetKind[] Kinds => Volatile.Read(ref _kinds);

    /// <summary>Where <paramref name="extension"/> ranks among the kind's extensions; -1 when the kind does not take it.</summary>
    internal static int Rank(AssetKind kind, string extension, AssetKind[] kinds)
    {
        for (var i = 0; i < kind.Extensions.Count; i++)
        {
            if (kind.Extensions[i] == extension) return i;
        }
        if (!kind.TakesUnknownExtensions || VideoExtensions.Contains(extension) || AudioExtensions.Contains(extension)) return -1;
        foreach (var other in kinds)
        {
            if (other.Extensions.Contains(extension)) return -1;
        }
        return kind.Extensions.Count;
    }

    /// <summary>The first kind that makes a <paramref name="wanted"/> from a file with this extension, with its place in the order.</summary>
    internal static (AssetKind Kind, int Order, int Rank)? KindFor(string extension, Type wanted, AssetKind[] kinds)
    {
        for (var i = 0; i < kinds.Length; i++)
        {
            var kind = kinds[i];
            if (!wanted.IsAssignableFrom(kind.Type)) continue;
            var rank = Rank(kind, extension, kinds);
            if (rank >= 0) return (kind, i, rank);
        }
        return null;
    }

    /// <summary>The kind whose type has this name (short or full), as a bundle's index writes it.</summary>
    internal static AssetKind? KindNamed(string typeName, AssetKind[] kinds) =>
        kinds.FirstOrDefault(k => k.Type.Name == typeName) ?? kinds.FirstOrDefault(k => k.Type.FullName == typeName);
}
