/*
 * Pins down the rules of the in-memory cache that holds loaded assets, asset bundles with a mark
 * for their source, and an ordered list of keys that were loaded synchronously. Each test drives
 * one cache directly and reads the outcome through the lookup methods or the one-line statistics
 * text. Bundles are built in memory, so no packaged file is involved. Tests that depend on the
 * storage method call Initialize first, because UnloadAB decides from it whether a bundle is
 * closed or kept.
 */
using System.Text;
using Engine;
using Game.Tests.Support;
using LoadManagerFramework;

namespace Game.Tests.Assets;

public class AssetCacheTests : GameTestBase
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so a test starts with an empty
    /// cache that has no configuration until it calls Initialize.
    /// </summary>
    private readonly AssetCacheManager _cache = new();

    /// <summary>
    /// Builds a bundle with one small JSON entry and opens it. The entry path is the one that
    /// LoadAsset asks for when a test needs an object out of the bundle.
    /// </summary>
    private static AssetBundle Bundle(string name)
    {
        var builder = new AssetBundleBuilder(name);
        builder.Add("GameProduceFiles/Configs/a.json", Encoding.UTF8.GetBytes("{}"));
        return AssetBundle.LoadFromMemory(builder.ToArray())!;
    }

    private static AutoPackConfigure Config(StorageMethod method) => new() { StorageMethod = method };

    [Fact]
    public void Absent_asset_or_bundle_and_empty_keys_change_nothing()
    {
        // A destroyed texture is still a C# reference to an object, so it covers a different case
        // from the plain null below.
        var destroyed = new Texture2D(2, 2);
        EngineObject.DestroyImmediate(destroyed);

        _cache.CacheAsset("k", null);
        _cache.CacheAsset("k", destroyed);
        _cache.CacheAsset("", new Texture2D(2, 2));
        _cache.CacheAsset(null, new Texture2D(2, 2));
        _cache.CacheAB("k", null, AssetBundleSourceType.EngineDefault);
        _cache.CacheAB("", Bundle("b"), AssetBundleSourceType.EngineDefault);

        Assert.False(_cache.IsAssetCached("k"));
        Assert.False(_cache.IsABCached("k"));
        // The mark count is checked as well: a rejected CacheAB call must not leave a source mark
        // behind without its bundle.
        Assert.Equal("[缓存统计] 资源: 0, AB包: 0, AB来源标记: 0, 同步加载追踪: 0/200", _cache.GetCacheStats());
    }

    [Fact]
    public void Keys_compare_exactly_and_a_later_asset_replaces_the_earlier()
    {
        var first = new Texture2D(2, 2);
        var second = new Texture2D(4, 4);

        _cache.CacheAsset("GameProduceFiles/a", first);
        _cache.CacheAsset("GameProduceFiles/a", second);

        Assert.Same(second, _cache.GetCachedAsset<Texture2D>("GameProduceFiles/a"));
        // Differs from the stored key only in letter case, so a lookup that ignored case would
        // wrongly return the second texture.
        Assert.Null(_cache.GetCachedAsset<Texture2D>("gameproducefiles/a"));
        _cache.RemoveAsset("GameProduceFiles/a");
        Assert.False(_cache.IsAssetCached("GameProduceFiles/a"));
    }

    [Fact]
    public void A_texture_asked_for_as_a_sprite_becomes_a_centred_sprite_entry()
    {
        var texture = new Texture2D(8, 4);
        _cache.CacheAsset("k", texture);

        // The entry is still a texture here; this lookup builds the sprite and stores it under the
        // same key.
        var sprite = _cache.GetCachedAsset<Sprite>("k");

        Assert.NotNull(sprite);
        Assert.Same(texture, sprite!.texture);
        Assert.Equal(new Engine.UI.Rect(0, 0, 8, 4), sprite.rect);
        Assert.Equal(100f, sprite.pixelsPerUnit);
        // The pivot is in pixels: half of 8 by 4 is (4, 2).
        Assert.Equal(new System.Numerics.Vector2(4, 2), sprite.pivot);
        Assert.Same(sprite, _cache.GetCachedAsset<Sprite>("k"));
        // The sprite took the texture's place, so asking for the old type is now a miss.
        Assert.Null(_cache.GetCachedAsset<Texture2D>("k"));
    }

    [Fact]
    public void An_entry_of_another_type_is_a_miss_and_stays()
    {
        var texture = new Texture2D(2, 2);
        _cache.CacheAsset("k", texture);

        // Only the texture-to-sprite request converts an entry; a failed match of types must leave
        // it untouched, as the last assertion shows.
        Assert.Null(_cache.GetCachedAsset<AudioClip>("k"));
        Assert.Null(_cache.GetCachedAsset<Sprite>("missing"));
        Assert.Same(texture, _cache.GetCachedAsset<Texture2D>("k"));
    }

    [Fact]
    public void Recording_a_key_twice_keeps_the_list_and_its_order()
    {
        _cache.RecordSyncLoadedAsset("a");
        _cache.RecordSyncLoadedAsset("b");
        // Repeats the oldest key. If this moved it to the end, the trim below would evict b
        // instead of a.
        _cache.RecordSyncLoadedAsset("a");
        _cache.CacheAsset("a", new Texture2D(1, 1));
        _cache.CacheAsset("b", new Texture2D(1, 1));

        Assert.Equal(2, _cache.GetSyncCacheCount());
        _cache.CleanOldestSyncCache();
        Assert.False(_cache.IsAssetCached("a"));
        Assert.True(_cache.IsAssetCached("b"));
    }

    [Fact]
    public void Two_hundred_recorded_keys_ask_for_trimming_down_to_199_oldest_first()
    {
        // Stops one short of the limit, so the next key is the one that tips the check.
        for (var i = 0; i < 199; i++)
        {
            _cache.CacheAsset("key" + i, new Texture2D(1, 1));
            _cache.RecordSyncLoadedAsset("key" + i);
        }
        Assert.False(_cache.ShouldCleanSyncCache());

        _cache.CacheAsset("key199", new Texture2D(1, 1));
        _cache.RecordSyncLoadedAsset("key199");
        Assert.True(_cache.ShouldCleanSyncCache());

        // One call drops one key together with its asset: 200 becomes 199, and key0 goes because
        // it was recorded first.
        _cache.CleanOldestSyncCache();

        Assert.False(_cache.ShouldCleanSyncCache());
        Assert.Equal(199, _cache.GetSyncCacheCount());
        Assert.False(_cache.IsAssetCached("key0"));
        Assert.True(_cache.IsAssetCached("key1"));
        // A key evicted once may be recorded again, at the end.
        _cache.RecordSyncLoadedAsset("key0");
        Assert.Equal(200, _cache.GetSyncCacheCount());
    }

    [Fact]
    public void Cleaning_an_empty_list_does_nothing()
    {
        // Cached but never recorded as a synchronous load, so trimming has no claim on it.
        _cache.CacheAsset("k", new Texture2D(1, 1));
        _cache.CleanOldestSyncCache();
        Assert.True(_cache.IsAssetCached("k"));
        Assert.Equal(0, _cache.GetSyncCacheCount());
    }

    [Theory]
    [InlineData(StorageMethod.Original)]
    [InlineData(StorageMethod.Cloud)]
    [InlineData(StorageMethod.CloudNoCache)]
    public void UnloadAB_under_non_local_methods_keeps_the_bundle(StorageMethod method)
    {
        _cache.Initialize(Config(method));
        var bundle = Bundle("kept");
        _cache.CacheAsset("k", new Texture2D(1, 1));
        _cache.CacheAB("k", bundle, AssetBundleSourceType.EngineDefault);

        _cache.UnloadAB("k");

        // The asset entry goes under these methods too; only the bundle and its mark stay.
        Assert.False(_cache.IsAssetCached("k"));
        Assert.True(_cache.IsABCached("k"));
        Assert.True(bundle.IsLive());
        Assert.Contains("AB包: 1, AB来源标记: 1", _cache.GetCacheStats());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void UnloadAB_under_local_or_without_config_unloads_the_bundle(bool withConfig)
    {
        // With no configuration the cache must act as it does for Local, hence the same assertions
        // for both rows.
        if (withConfig) _cache.Initialize(Config(StorageMethod.Local));
        var bundle = Bundle("dropped");
        var loaded = bundle.LoadAsset<TextAsset>("GameProduceFiles/Configs/a.json");
        _cache.CacheAsset("k", loaded);
        _cache.CacheAB("k", bundle, AssetBundleSourceType.DouyinTTAssetBundle);

        _cache.UnloadAB("k");

        Assert.False(_cache.IsAssetCached("k"));
        Assert.False(_cache.IsABCached("k"));
        Assert.Null(_cache.GetCachedAB("k"));
        Assert.False(bundle.IsLive());
        // Callers may still hold objects taken from the bundle, so closing it must leave them
        // alive.
        Assert.True(loaded.IsLive());
        Assert.Contains("AB包: 0, AB来源标记: 0", _cache.GetCacheStats());
        // The bundle can be opened again once it was let go.
        Assert.NotNull(AssetBundle.LoadFromMemory(new AssetBundleBuilder("dropped").ToArray()));
    }

    [Fact]
    public void UnloadAB_of_a_bundle_already_unloaded_elsewhere_just_forgets_it()
    {
        _cache.Initialize(Config(StorageMethod.Local));
        var bundle = Bundle("gone");
        _cache.CacheAB("k", bundle, AssetBundleSourceType.EngineDefault);
        // Closes the bundle without telling the cache, which now holds a dead one under k.
        bundle.Unload(false);
        // Drops earlier lines, so the check below sees only what UnloadAB logs.
        Log.Clear();

        _cache.UnloadAB("k");

        Assert.False(_cache.IsABCached("k"));
        Assert.False(Log.Has(LogType.Warning, "already unloaded"));
    }

    [Fact]
    public void ClearAll_empties_assets_bundles_marks_and_the_sync_list()
    {
        // Cloud makes UnloadAB keep bundles, which shows that ClearAll closes them whatever the
        // storage method.
        _cache.Initialize(Config(StorageMethod.Cloud));
        var bundle = Bundle("all");
        _cache.CacheAsset("a", new Texture2D(1, 1));
        _cache.CacheAB("b", bundle, AssetBundleSourceType.EngineDefault);
        _cache.RecordSyncLoadedAsset("a");

        // Touches assets only; the bundle entry must survive until ClearAll.
        _cache.ClearAllAssets();
        Assert.False(_cache.IsAssetCached("a"));
        Assert.True(_cache.IsABCached("b"));

        _cache.ClearAll();

        Assert.False(bundle.IsLive());
        Assert.Equal("[缓存统计] 资源: 0, AB包: 0, AB来源标记: 0, 同步加载追踪: 0/200", _cache.GetCacheStats());
    }
}
