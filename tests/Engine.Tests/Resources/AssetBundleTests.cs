/*
 * Checks how asset bundles are built, opened, queried, unloaded and downloaded. SampleBuilder
 * makes one small bundle of four assets, SampleFile saves it to disk, and Load opens it from the
 * file or from the same bytes, so most tests start from equal content. Opened bundles sit in a
 * list shared by the whole process and hold their name there, which is why Dispose has to empty it
 * between tests. Asynchronous and download tests first wait for the worker and then step the host
 * one frame, because a request is done only after that frame. Failures are judged by a null result
 * together with the captured log lines.
 */
using System.IO.Compression;
using System.Text;

namespace Engine.Tests.ResourcesContent;

public sealed class AssetBundleTests : ContentTestBase
{
    /// <summary>
    /// A pattern long enough to show a cut or shifted copy. The cast keeps the low eight bits, so
    /// index 8 gives 248 and index 9 gives 279 - 256 = 23.
    /// </summary>
    private static readonly byte[] ClipBytes = Enumerable.Range(0, 5000).Select(i => (byte)(i * 31)).ToArray();

    /// <summary>
    /// Bundles go before the base class tears down the host. A bundle left open would keep the name
    /// "chapter1" taken, and the next test that loads the sample would get null.
    /// </summary>
    public override void Dispose()
    {
        foreach (var bundle in AssetBundle.GetAllLoadedAssetBundles()) bundle.Unload(true);
        base.Dispose();
    }

    /// <summary>
    /// Cover.png and Cover.txt share a stem on purpose, so that only the requested type can tell
    /// them apart. The .fake entry passes its type name itself. Add returns false for a name it
    /// refuses, so each call is asserted to stop a test from running on an incomplete sample.
    /// </summary>
    private static AssetBundleBuilder SampleBuilder(string name = "chapter1")
    {
        var builder = new AssetBundleBuilder(name);
        Assert.True(builder.Add("GameProduceFiles/Configs/Chapter1.json", Encoding.UTF8.GetBytes("{\"start\":\"n1\"}")));
        Assert.True(builder.Add("GameProduceFiles/GameResources/Stories/Images/Cover.png", Png(6, 4)));
        Assert.True(builder.Add("GameProduceFiles/GameResources/Stories/Images/Cover.txt", Encoding.UTF8.GetBytes("cover text")));
        Assert.True(builder.Add("GameProduceFiles/Videos/intro.fake", ClipBytes, "FakeClip"));
        return builder;
    }

    private string SampleFile(string name = "chapter1")
    {
        var path = Path.Join(StreamingRoot, "Bundles", name + ".bundle");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        Assert.True(SampleBuilder(name).Save(path));
        return path;
    }

    /// <summary>
    /// The null-forgiving mark only quiets the compiler: a refused load still comes back as null
    /// and shows up at the caller's first use.
    /// </summary>
    private AssetBundle Load(bool fromFile) =>
        (fromFile ? AssetBundle.LoadFromFile(SampleFile()) : AssetBundle.LoadFromMemory(SampleBuilder().ToArray()))!;

    /// <summary>
    /// Names must come back with their letter case and folders intact, although lookups ignore
    /// case. The comparison is ordered; the sample adds its names in ordinal order, so keep that
    /// order when adding an entry.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_built_bundle_loads_from_a_file_and_from_bytes_with_its_names_as_stored(bool fromFile)
    {
        var bundle = Load(fromFile);

        Assert.NotNull(bundle);
        Assert.Equal("chapter1", bundle.name);
        Assert.Equal(
            new[]
            {
                "GameProduceFiles/Configs/Chapter1.json",
                "GameProduceFiles/GameResources/Stories/Images/Cover.png",
                "GameProduceFiles/GameResources/Stories/Images/Cover.txt",
                "GameProduceFiles/Videos/intro.fake",
            },
            bundle.GetAllAssetNames());
        Assert.Equal([bundle], AssetBundle.GetAllLoadedAssetBundles());
        Assert.Empty(Log.Lines);
    }

    /// <summary>
    /// One entry answers to its full path, the path without extension, the file name and the bare
    /// stem. The object's own name comes from the stored entry, so asking for "chapter1" still
    /// yields "Chapter1".
    /// </summary>
    [Theory]
    [InlineData("GameProduceFiles/Configs/Chapter1.json")]
    [InlineData("gameproducefiles/configs/chapter1.JSON")]
    [InlineData("GameProduceFiles/Configs/Chapter1")]
    [InlineData("Chapter1.json")]
    [InlineData("chapter1")]
    public void Assets_answer_to_their_name_in_any_of_its_forms_and_letter_cases(string name)
    {
        var bundle = Load(fromFile: true);

        Assert.True(bundle.Contains(name));
        Assert.Equal("{\"start\":\"n1\"}", bundle.LoadAsset<TextAsset>(name)!.text);
        Assert.Equal("Chapter1", bundle.LoadAsset<TextAsset>(name)!.name);
    }

    [Fact]
    public void The_type_asked_for_picks_among_assets_of_one_name()
    {
        var bundle = Load(fromFile: false);

        var texture = bundle.LoadAsset<Texture2D>("Cover")!;
        var sprite = bundle.LoadAsset<Sprite>("Cover")!;

        Assert.Equal((6, 4), (texture.width, texture.height));
        // The sprite is built over the texture already loaded from the same entry, not over a
        // second decoded copy.
        Assert.Same(texture, sprite.texture);
        Assert.Same(texture, bundle.LoadAsset<Texture2D>("GameProduceFiles/GameResources/Stories/Images/Cover.png"));
        Assert.Equal("cover text", bundle.LoadAsset<TextAsset>("Cover")!.text);
        // With its extension the name points at the image alone, and an image cannot become text.
        // Cover.txt is not used as a fallback.
        Assert.Null(bundle.LoadAsset<TextAsset>("Cover.png"));
        Assert.Null(bundle.LoadAsset<TextAsset>("missing"));
        Assert.False(bundle.Contains("missing"));
        // Chapter1.json and Cover.txt are the two text assets; the image and the FakeClip entry
        // are left out.
        Assert.Equal(2, bundle.LoadAllAssets<TextAsset>().Length);
        Assert.Equal([texture], bundle.LoadAllAssets<Texture2D>());
    }

    [Fact]
    public void Media_assets_reach_their_loader_as_a_cached_file()
    {
        // The loader must be registered before the asset is asked for. The base class removes it
        // again in Dispose.
        RegisterFakeClips();
        var bundle = Load(fromFile: true);

        var clip = bundle.LoadAsset<FakeClip>("intro")!;

        // A registered loader takes a file path, not bytes, so the entry has to be written out
        // below the temporary cache folder first. It keeps its extension there.
        Assert.StartsWith(Path.GetFullPath(Application.temporaryCachePath), Path.GetFullPath(clip.SourcePath));
        Assert.EndsWith(".fake", clip.SourcePath);
        Assert.Equal(ClipBytes, clip.Content);
        Assert.Equal("intro", clip.name);
        Assert.Same(clip, bundle.LoadAsset<FakeClip>("GameProduceFiles/Videos/intro.fake"));
    }

    /// <summary>
    /// RegisterFakeClips is not called here, so the entry's type name "FakeClip" leads to no
    /// loader. The bundle itself still opens; only this asset fails.
    /// </summary>
    [Fact]
    public void A_media_asset_without_a_registered_loader_gives_null_and_says_why()
    {
        var bundle = Load(fromFile: true);

        Assert.Null(bundle.LoadAsset("intro"));
        Assert.True(Log.Has(LogType.Warning, "no loader is registered"));
    }

    [Fact]
    public void Unload_false_keeps_the_loaded_objects_and_closes_the_bundle()
    {
        var bundle = Load(fromFile: true);
        var texture = bundle.LoadAsset<Texture2D>("Cover")!;
        var text = bundle.LoadAsset<TextAsset>("Chapter1")!;

        bundle.Unload(false);

        // The variable still refers to an object: engine objects compare equal to null once
        // destroyed. That is why the later call on it can run, return null and log an error
        // instead of throwing.
        Assert.True(bundle == null);
        // The texture converts to true while it is alive, so this shows that it outlived its
        // bundle.
        Assert.True(texture);
        Assert.Equal(6, texture.width);
        Assert.Equal("{\"start\":\"n1\"}", text.text);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
        Assert.Null(bundle!.LoadAsset<TextAsset>("Chapter1"));
        Assert.True(Log.Has(LogType.Error, "was unloaded"));
    }

    /// <summary>
    /// The counterpart of Unload(false): objects handed out earlier are destroyed too, including
    /// the sprite that shares the texture.
    /// </summary>
    [Fact]
    public void Unload_true_destroys_the_loaded_objects()
    {
        var bundle = Load(fromFile: false);
        var texture = bundle.LoadAsset<Texture2D>("Cover")!;
        var sprite = bundle.LoadAsset<Sprite>("Cover")!;
        var text = bundle.LoadAsset<TextAsset>("Chapter1")!;

        bundle.Unload(true);

        Assert.True(texture == null);
        Assert.True(sprite == null);
        Assert.True(text == null);
    }

    /// <summary>
    /// Names collide without regard to case, so "CHAPTER1" from memory is refused just like the
    /// same file opened twice, which makes two errors. The refusals leave the first bundle usable,
    /// and even Unload(false) frees the name.
    /// </summary>
    [Fact]
    public void A_bundle_of_a_loaded_name_is_refused_until_the_first_is_unloaded()
    {
        var file = SampleFile();
        var first = AssetBundle.LoadFromFile(file)!;

        Assert.Null(AssetBundle.LoadFromFile(file));
        Assert.Null(AssetBundle.LoadFromMemory(SampleBuilder("CHAPTER1").ToArray()));
        Assert.Equal(2, Log.Lines.Count(l => l.Type == LogType.Error && l.Message.Contains("already loaded")));
        Assert.Equal("cover text", first.LoadAsset<TextAsset>("Cover")!.text);

        first.Unload(false);
        Assert.NotNull(AssetBundle.LoadFromFile(file));
    }

    /// <summary>
    /// Builds an archive by hand, so that the index can be wrong in ways the builder would not
    /// write. The inner using must end before ToArray, because ZipArchive writes its central
    /// directory on disposal. Each entry stream is closed before the next entry is created, as
    /// create mode allows one open entry at a time.
    /// </summary>
    private static byte[] Zip(params (string Entry, string Content)[] entries)
    {
        using var memory = new MemoryStream();
        using (var archive = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (entry, content) in entries)
            {
                using var stream = archive.CreateEntry(entry).Open();
                stream.Write(Encoding.UTF8.GetBytes(content));
            }
        }
        return memory.ToArray();
    }

    /// <summary>
    /// Pairs broken data with a fragment of the expected error. Each index row is valid up to the
    /// one thing it tests; in the last, both names point at an entry that exists, so only the clash
    /// of "a.txt" and "A.TXT" can fail. Cutting a good bundle in half loses the directory at the
    /// end of the zip.
    /// </summary>
    public static TheoryData<byte[], string> BrokenBundles()
    {
        var good = SampleBuilder().ToArray();
        return new()
        {
            { Encoding.UTF8.GetBytes("definitely not a zip archive"), "zip" },
            { good[..(good.Length / 2)], "zip" },
            { Zip(("assets/0001.txt", "x")), "no bundle.json" },
            { Zip(("bundle.json", "{ not json")), "not a JSON object" },
            { Zip(("bundle.json", "[]")), "not a JSON object" },
            { Zip(("bundle.json", "{\"version\":1,\"assets\":[]}")), "no \"name\"" },
            { Zip(("bundle.json", "{\"name\":\"b\",\"version\":2,\"assets\":[]}")), "version" },
            { Zip(("bundle.json", "{\"name\":\"b\",\"version\":1}")), "no \"assets\"" },
            { Zip(("bundle.json", "{\"name\":\"b\",\"version\":1,\"assets\":[{\"name\":\"a.txt\"}]}")), "needs a \"name\" and an \"entry\"" },
            { Zip(("bundle.json", "{\"name\":\"b\",\"version\":1,\"assets\":[{\"name\":\"a.txt\",\"entry\":\"gone.txt\"}]}")), "does not hold" },
            {
                Zip(("bundle.json", "{\"name\":\"b\",\"version\":1,\"assets\":[{\"name\":\"a.txt\",\"entry\":\"x\"},{\"name\":\"A.TXT\",\"entry\":\"x\"}]}"), ("x", "1")),
                "listed twice"
            },
        };
    }

    [Theory]
    [MemberData(nameof(BrokenBundles))]
    public void A_corrupt_archive_or_a_bad_index_gives_null_and_one_error(byte[] data, string reason)
    {
        var file = Put(StreamingRoot, "broken.bundle", data);

        foreach (var load in new Func<AssetBundle?>[] { () => AssetBundle.LoadFromMemory(data), () => AssetBundle.LoadFromFile(file) })
        {
            // Cleared for each way of loading, so that Assert.Single counts the lines of this load
            // alone.
            Log.Lines.Clear();
            Assert.Null(load());
            var line = Assert.Single(Log.Lines);
            Assert.Equal(LogType.Error, line.Type);
            Assert.Contains(reason, line.Message);
        }
        // A failed load must not leave its name in the shared list, or a later good bundle of that
        // name would be refused.
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
    }

    [Fact]
    public void A_missing_file_gives_null_and_one_error()
    {
        Assert.Null(AssetBundle.LoadFromFile(Path.Join(StreamingRoot, "none.bundle")));
        Assert.Contains("no such file", Assert.Single(Log.Lines).Message);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Async_loads_complete_on_a_later_frame(bool fromFile)
    {
        var open = fromFile ? AssetBundle.LoadFromFileAsync(SampleFile()) : AssetBundle.LoadFromMemoryAsync(SampleBuilder().ToArray());
        // Even with the worker finished, the request stays open until the host steps a frame. The
        // assertion right after would be a race without this wait.
        WaitFor(open.Work);
        Assert.False(open.isDone);
        Host.Step();
        var bundle = Assert.IsType<AssetBundle>(open.assetBundle);

        var load = bundle.LoadAssetAsync<Sprite>("Cover");
        WaitFor(load.Work);
        Assert.False(load.isDone);
        Host.Step();

        var sprite = Assert.IsType<Sprite>(load.asset);
        Assert.Equal(6, sprite.texture!.width);
        // The asynchronous load fills the same cache the direct load reads.
        Assert.Same(sprite, bundle.LoadAsset<Sprite>("Cover"));
    }

    /// <summary>
    /// The bundle is unloaded while the request is under way. The request still completes, so code
    /// waiting on it does not hang, but it carries null and a warning.
    /// </summary>
    [Fact]
    public void An_async_load_that_outlives_its_bundle_gives_null()
    {
        var bundle = Load(fromFile: true);

        var load = bundle.LoadAssetAsync<Texture2D>("Cover");
        bundle.Unload(true);
        WaitFor(load.Work);
        Host.Step();

        Assert.True(load.isDone);
        Assert.Null(load.asset);
        Assert.True(Log.Has(LogType.Warning, "was unloaded before"));
    }

    [Fact]
    public void Bundles_download_from_file_addresses_and_absolute_paths()
    {
        var file = SampleFile();

        var byUrl = AssetBundle.LoadFromUrl(new Uri(file).AbsoluteUri);
        Finish(byUrl);
        Assert.Null(byUrl.error);
        Assert.Equal(new FileInfo(file).Length, byUrl.downloadedBytes);
        Assert.Equal(File.ReadAllBytes(file), byUrl.data);
        Assert.Equal("cover text", byUrl.assetBundle!.LoadAsset<TextAsset>("Cover")!.text);
        // Needed before the second download: it brings the same bundle name, which is refused
        // while the first is loaded.
        byUrl.assetBundle.Unload(true);

        var byPath = AssetBundle.LoadFromUrl(file);
        Finish(byPath);
        Assert.NotNull(byPath.assetBundle);
        Assert.Empty(Log.Lines);
    }

    /// <summary>
    /// A file that cannot be fetched is reported through error alone. Data that arrives but is no
    /// bundle sets error as well and also logs one line, since opening it fails.
    /// </summary>
    [Fact]
    public void A_failed_download_reports_its_error_without_logging()
    {
        var missing = AssetBundle.LoadFromUrl(Path.Join(StreamingRoot, "none.bundle"));
        Finish(missing);

        Assert.Null(missing.assetBundle);
        Assert.Contains("not found", missing.error);
        Assert.Null(missing.data);
        Assert.Empty(Log.Lines);

        var notBundle = AssetBundle.LoadFromUrl(PutStreaming("text.bundle", "plain text"));
        Finish(notBundle);
        Assert.Null(notBundle.assetBundle);
        Assert.Contains("zip", notBundle.error);
        Assert.Single(Log.Lines);
    }

    /// <summary>
    /// Waits for the transfer, then steps the single frame in which the request completes. Results
    /// are read only after this.
    /// </summary>
    private void Finish(AssetBundleDownloadRequest request)
    {
        WaitFor(request.webRequest.WorkerTask);
        Host.Step();
        Assert.True(request.isDone);
    }

    [Fact]
    public void The_builder_writes_the_same_bytes_for_the_same_input_and_refuses_bad_names()
    {
        Assert.Equal(SampleBuilder().ToArray(), SampleBuilder().ToArray());

        var builder = new AssetBundleBuilder("b");
        Assert.False(builder.Add("../escape.txt", [1]));
        Assert.False(builder.Add("/rooted.txt", [1]));
        // The backslash is stored as a forward slash, so the next Add of "A/B.TXT" clashes with
        // "a/b.txt" and is refused. Together with the two bad paths that makes three errors.
        Assert.True(builder.Add("a\\b.txt", [1]));
        Assert.False(builder.Add("A/B.TXT", [2]));
        Assert.Equal(["a/b.txt"], builder.AssetNames);
        Assert.Equal(3, Count(LogType.Error));
    }

    /// <summary>
    /// Four files are written but three are packed, because the dot file is skipped. The prefix
    /// ends in a slash and the stored names still have just one there. The type is judged from the
    /// extension without regard to case.
    /// </summary>
    [Fact]
    public void A_packed_folder_keeps_its_paths_below_the_given_root()
    {
        var folder = Path.Join(ContentFolder, "ToPack");
        Put(folder, "Images/bg.png", Png(2, 2));
        Put(folder, "Videos/c1.mp4", [0, 1]);
        Put(folder, "notes.txt", Encoding.UTF8.GetBytes("n"));
        Put(folder, ".hidden", [0]);
        var builder = new AssetBundleBuilder("packed");

        Assert.Equal(3, builder.AddFolder(folder, "GameProduceFiles/GameResources/"));

        var bundle = AssetBundle.LoadFromMemory(builder.ToArray())!;
        Assert.Equal(
            new[] { "GameProduceFiles/GameResources/Images/bg.png", "GameProduceFiles/GameResources/Videos/c1.mp4", "GameProduceFiles/GameResources/notes.txt" },
            bundle.GetAllAssetNames());
        Assert.Equal(2, bundle.LoadAsset<Texture2D>("bg")!.width);
        Assert.Equal("n", bundle.LoadAsset<TextAsset>("notes")!.text);
        Assert.Equal("VideoClip", AssetBundleBuilder.TypeFor("x/c1.MP4"));
        Assert.Equal("AudioClip", AssetBundleBuilder.TypeFor("click.wav"));
    }
}
