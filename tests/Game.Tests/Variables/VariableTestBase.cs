using Engine;
using Game.Tests.Support;
using ZududIvedUdozivavu.Managers;
using ZududIvedUdozivavu.Models;
using ZududIvedUdozivavu.Utility;

namespace Game.Tests.Variables;

/// <summary>One change event as the store raised it.</summary>
public sealed record VariableChange(string Name, object? OldValue, object? NewValue, VariableEffectOperation? Operation, bool? FromShop);

/// <summary>
/// A headless host with a started variable store, the chapter catalogue the store reads, and a recorder
/// of the store's change events. Storage is the default back-end on the host's fresh data folder.
/// </summary>
public abstract class VariableTestBase : GameTestBase
{
    protected VariableTestBase() => StorageManager.ResetForTests();

    /// <summary>The store made by the last <see cref="CreateStore(VariableData[])"/>, if any.</summary>
    protected VariableManager? Store { get; private set; }

    /// <summary>Change events raised by <see cref="Store"/> since it was created (or since cleared).</summary>
    protected List<VariableChange> Changes { get; } = new();

    /// <summary>A definition with the fields most tests vary.</summary>
    protected static VariableData Define(string name, VariableType type = VariableType.Integer,
        VariablePersistenceType kind = VariablePersistenceType.Accumulative, string? defaultValue = "0",
        string? min = null, string? max = null) => new()
        {
            name = name,
            displayName = name,
            type = type,
            persistenceType = kind,
            defaultValue = defaultValue,
            minValue = min,
            maxValue = max,
        };

    /// <summary>
    /// A store on its own object, started (one frame stepped) and initialised with the definitions; its
    /// change events are recorded in <see cref="Changes"/>. Set up chapters first when chapter variables matter.
    /// </summary>
    protected VariableManager CreateStore(params VariableData[] definitions) => CreateStore((IEnumerable<VariableData>)definitions);

    /// <summary>A started store that has not been initialised (no <see cref="VariableManager.InitializeVariables"/> yet).</summary>
    protected VariableManager CreateUninitializedStore() => CreateStore((IEnumerable<VariableData>?)null);

    protected VariableManager CreateStore(IEnumerable<VariableData>? definitions)
    {
        var store = new GameObject("VariableManager").AddComponent<VariableManager>();
        Host.Step(1);
        store.OnVariableChanged += (name, oldValue, newValue, operation, fromShop) =>
            Changes.Add(new VariableChange(name, oldValue, newValue, operation, fromShop));
        if (definitions != null) store.InitializeVariables(definitions.ToList());
        Store = store;
        return store;
    }

    /// <summary>
    /// Destroys the current store (as the app's end would) and starts a new one with the definitions,
    /// reading back whatever the host's storage holds.
    /// </summary>
    protected VariableManager RestartStore(params VariableData[] definitions)
    {
        if (Store != null) EngineObject.DestroyImmediate(Store.gameObject);
        Store = null;
        Host.Step(1);
        Changes.Clear();
        return CreateStore(definitions);
    }

    /// <summary>
    /// The chapter catalogue with the chapters in the order given and <paramref name="currentChapterId"/> as
    /// the chapter being played (none for no current chapter). Reuses the catalogue when there is one.
    /// </summary>
    protected ChapterManager SetUpChapters(string? currentChapterId, params string[] chapterIds)
    {
        var catalogue = EngineObject.FindFirstObjectByType<ChapterManager>()
            ?? new GameObject("ChapterManager").AddComponent<ChapterManager>();
        catalogue.chapters = chapterIds.Select(id => new ChapterData { chapterId = id, chapterName = id }).ToList();
        catalogue.currentChapterId = currentChapterId;
        return catalogue;
    }

    /// <summary>Makes <paramref name="chapterId"/> the chapter being played.</summary>
    protected void SetCurrentChapter(string? chapterId)
    {
        var catalogue = EngineObject.FindFirstObjectByType<ChapterManager>()
            ?? throw new InvalidOperationException("no chapter catalogue: call SetUpChapters first");
        catalogue.currentChapterId = chapterId;
    }

    /// <summary>
    /// Puts a counter of saves in front of the default back-end, so tests can see when the store saves.
    /// </summary>
    protected static SaveCountingStorage CountSaves()
    {
        var counting = new SaveCountingStorage(new ObscuredPrefsStorage());
        StorageManager.UseStorage(counting);
        return counting;
    }

    /// <summary>
    /// A configuration service (local mode) whose packaged "Variables" file holds <paramref name="json"/>, so
    /// definition lookups that miss can reload it.
    /// </summary>
    protected static ConfigManager ProvideVariablesFile(string json)
    {
        var file = Path.Combine(Application.resourcesPath, "GameProduceFiles/Configs/Variables/Variables.json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, json);
        var service = new GameObject("ConfigManager").AddComponent<ConfigManager>();
        service.useServerConfigIfAvailable = false;
        return service;
    }

    public override void Dispose()
    {
        StorageManager.ResetForTests();
        base.Dispose();
    }
}

/// <summary>A back-end that forwards to another and counts the calls of <see cref="Save"/>.</summary>
public sealed class SaveCountingStorage(ILocalStorage inner) : ILocalStorage
{
    public int Saves { get; private set; }

    public void SetString(string key, string value) => inner.SetString(key, value);
    public string GetString(string key, string defaultValue) => inner.GetString(key, defaultValue);
    public void SetInt(string key, int value) => inner.SetInt(key, value);
    public int GetInt(string key, int defaultValue) => inner.GetInt(key, defaultValue);
    public void SetFloat(string key, float value) => inner.SetFloat(key, value);
    public float GetFloat(string key, float defaultValue) => inner.GetFloat(key, defaultValue);
    public void SetBool(string key, bool value) => inner.SetBool(key, value);
    public bool GetBool(string key, bool defaultValue) => inner.GetBool(key, defaultValue);
    public void SetVector2(string key, System.Numerics.Vector2 value) => inner.SetVector2(key, value);
    public System.Numerics.Vector2 GetVector2(string key, System.Numerics.Vector2 defaultValue) => inner.GetVector2(key, defaultValue);
    public void SetVector3(string key, System.Numerics.Vector3 value) => inner.SetVector3(key, value);
    public System.Numerics.Vector3 GetVector3(string key, System.Numerics.Vector3 defaultValue) => inner.GetVector3(key, defaultValue);
    public void SetColor(string key, Color value) => inner.SetColor(key, value);
    public Color GetColor(string key, Color defaultValue) => inner.GetColor(key, defaultValue);
    public bool HasKey(string key) => inner.HasKey(key);
    public void DeleteKey(string key) => inner.DeleteKey(key);
    public void DeleteAll() => inner.DeleteAll();

    public void Save()
    {
        Saves++;
        inner.Save();
    }
}
