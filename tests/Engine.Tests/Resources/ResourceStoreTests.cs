/*
 * Checks how packaged resources are found below the resources folder, turned into typed assets,
 * cached and released. Tests lay out real files with the base class helpers, then go through the
 * static Resources calls: a path and a type pick a file, and later loads of that file return the
 * same object. Asynchronous requests run partly on a worker and complete when the host steps a
 * frame. Other tests cover types added through ResourceTypeRegistry, and paths or links that lead
 * out of the folder, which must give null and a warning.
 */
using System.Runtime.CompilerServices;
using System.Text;
using Engine.UI;
using EngineResources = Engine.Resources;

namespace Engine.Tests.ResourcesContent;

public sealed class ResourceStoreTests : ContentTestBase
{
    /// <summary>
    /// cover exists as both .json and .png, so the type must choose between them. Upper.PNG covers
    /// an extension in capitals. The 4 by 2 size of cover.png is relied on by later tests.
    /// </summary>
    private void LayOutConfigsAndImages()
    {
        PutResource("GameProduceFiles/Configs/ChapterList.json", "{\"chapters\":[1]}");
        PutResource("GameProduceFiles/Images/cover.json", "{\"not\":\"an image\"}");
        PutResource("GameProduceFiles/Images/cover.png", Png(4, 2));
        PutResource("GameProduceFiles/Images/Upper.PNG", Png(3, 3));
    }

    /// <summary>
    /// A null expectedFile means that nothing fits. With an extension the path names one file:
    /// "cover.png" asked for as text gives null even though cover.json lies beside it, while plain
    /// "cover" as text finds cover.json.
    /// </summary>
    [Theory]
    [InlineData("GameProduceFiles/Configs/ChapterList", typeof(TextAsset), "ChapterList.json")]
    [InlineData("GameProduceFiles/Configs/ChapterList.json", typeof(TextAsset), "ChapterList.json")]
    [InlineData("GameProduceFiles\\Configs\\ChapterList", typeof(TextAsset), "ChapterList.json")]
    [InlineData("GameProduceFiles/Images/cover", typeof(Texture2D), "cover.png")]
    [InlineData("GameProduceFiles/Images/cover", typeof(Sprite), "cover.png")]
    [InlineData("GameProduceFiles/Images/cover", typeof(TextAsset), "cover.json")]
    [InlineData("GameProduceFiles/Images/cover.png", typeof(Texture2D), "cover.png")]
    [InlineData("GameProduceFiles/Images/cover.png", typeof(TextAsset), null)]
    [InlineData("GameProduceFiles/Images/cover.json", typeof(Texture2D), null)]
    [InlineData("GameProduceFiles/Images/Upper", typeof(Texture2D), "Upper.PNG")]
    public void A_path_with_or_without_extension_finds_the_file_the_type_can_be_made_from(string path, Type type, string? expectedFile)
    {
        LayOutConfigsAndImages();

        var asset = EngineResources.Load(path, type);
        // Runs the same lookup without needing the asset, and must agree with Load both on the
        // file and on finding none.
        var source = EngineResources.GetSourcePath(path, type);

        if (expectedFile is null)
        {
            Assert.Null(asset);
            Assert.Null(source);
            return;
        }
        Assert.IsType(type, asset);
        Assert.Equal(expectedFile, Path.GetFileName(source));
        // The separator is part of the prefix, so a sibling folder whose name merely begins like
        // the root would not pass.
        Assert.StartsWith(ResourcesRoot + Path.DirectorySeparatorChar, source);
    }

    [Fact]
    public void Assets_carry_the_content_of_their_file()
    {
        LayOutConfigsAndImages();
        // Starts with the three-byte UTF-8 byte order mark. The text drops it but bytes keeps it:
        // the three characters take 9 bytes, so the length is 12.
        PutResource("Data/bom.txt", [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("第一章")]);

        var text = EngineResources.Load<TextAsset>("GameProduceFiles/Configs/ChapterList")!;
        var bom = EngineResources.Load<TextAsset>("Data/bom")!;
        var texture = EngineResources.Load<Texture2D>("GameProduceFiles/Images/cover")!;
        var sprite = EngineResources.Load<Sprite>("GameProduceFiles/Images/cover")!;

        Assert.Equal("{\"chapters\":[1]}", text.text);
        Assert.Equal("ChapterList", text.name);
        Assert.Equal("第一章", bom.text);
        Assert.Equal(3 + Encoding.UTF8.GetByteCount("第一章"), bom.bytes.Length);
        Assert.Equal((4, 2), (texture.width, texture.height));
        // 200 is the default corner value of Png, which paints the pixel at (0, 0). It survives
        // encoding, decoding and the conversion from float.
        Assert.Equal(200, ((Color32)texture.GetPixel(0, 0)).r);
        Assert.Equal("cover", texture.name);
        Assert.Equal(new Rect(0, 0, 4, 2), sprite.rect);
        // The pivot is in pixels and sits at the centre: half of 4 by 2 is (2, 1).
        Assert.Equal(new System.Numerics.Vector2(2, 1), sprite.pivot);
        Assert.Equal(100f, sprite.pixelsPerUnit);
        Assert.Same(texture, sprite.texture);
    }

    /// <summary>
    /// The path fits a.png exactly and is also the stem of a.png.bytes. The texture comes from the
    /// exact file. An image cannot be text, so a text request goes on to the stem match and gets
    /// the three bytes.
    /// </summary>
    [Fact]
    public void A_file_named_exactly_as_the_path_wins_over_files_that_share_its_stem()
    {
        PutResource("Data/a.png", Png(1, 1));
        PutResource("Data/a.png.bytes", [1, 2, 3]);

        Assert.Equal(new byte[] { 1, 2, 3 }, EngineResources.Load<TextAsset>("Data/a.png")!.bytes);
        Assert.Equal(1, EngineResources.Load<Texture2D>("Data/a.png")!.width);
    }

    /// <summary>
    /// The extension decides whether a file can be text, whatever its bytes are. For broken.png the
    /// extension fits a texture, but three bytes do not decode, and the load gives null instead of
    /// throwing.
    /// </summary>
    [Theory]
    [InlineData("Data/notes", typeof(TextAsset), true)]   // an extension no type claims is text
    [InlineData("Data/README", typeof(TextAsset), true)]  // so is no extension at all
    [InlineData("Data/clip", typeof(TextAsset), false)]   // video is never text
    [InlineData("Data/tone", typeof(TextAsset), false)]   // nor is audio
    [InlineData("Data/broken", typeof(Texture2D), false)] // an image that does not decode
    public void Which_files_make_which_assets(string path, Type type, bool found)
    {
        PutResource("Data/notes.cfg", "x=1");
        PutResource("Data/README", "read me");
        PutResource("Data/clip.mp4", [0, 0, 0, 0x18]);
        PutResource("Data/tone.ogg", [0x4F, 0x67, 0x67, 0x53]);
        PutResource("Data/broken.png", [1, 2, 3]);

        Assert.Equal(found, EngineResources.Load(path, type) is not null);
    }

    /// <summary>
    /// Each row changes the case of one part: a folder, the file name or the extension. The result
    /// must be null even on a file system that ignores case, so that a wrong path shows up on every
    /// platform. Names inside asset bundles, in contrast, match in any case.
    /// </summary>
    [Theory]
    [InlineData("gameproducefiles/Configs/ChapterList")]
    [InlineData("GameProduceFiles/configs/ChapterList")]
    [InlineData("GameProduceFiles/Configs/chapterlist")]
    [InlineData("GameProduceFiles/Configs/ChapterList.JSON")]
    public void Letter_case_of_folders_and_names_must_match(string path)
    {
        LayOutConfigsAndImages();

        Assert.Null(EngineResources.Load<TextAsset>(path));
        Assert.True(Log.Has(LogType.Warning, "no TextAsset"));
    }

    /// <summary>
    /// Takes only direct children, so Sub/d.png stays out, and returns them by name although b is
    /// written before a. An empty path means the root folder itself, a trailing slash changes
    /// nothing, and a missing or wrongly cased folder gives an empty result.
    /// </summary>
    [Fact]
    public void LoadAll_takes_the_files_of_one_folder_that_fit_the_type()
    {
        PutResource("Images/b.png", Png(2, 2));
        PutResource("Images/a.jpg", new Texture2D(3, 3).EncodeToJPG());
        PutResource("Images/c.json", "{}");
        PutResource("Images/Sub/d.png", Png(1, 1));
        PutResource("top.txt", "top");

        Assert.Equal(["a", "b"], EngineResources.LoadAll<Texture2D>("Images").Select(t => t.name));
        Assert.Equal(["a", "b"], EngineResources.LoadAll<Sprite>("Images/").Select(t => t.name));
        Assert.Equal(["c"], EngineResources.LoadAll<TextAsset>("Images").Select(t => t.name));
        // Asking for the base type gives one asset per file, three in all, not a texture and a
        // sprite for each image.
        Assert.Equal(3, EngineResources.LoadAll("Images", typeof(EngineObject)).Length);
        Assert.Equal(["top"], EngineResources.LoadAll<TextAsset>("").Select(t => t.name));
        Assert.Empty(EngineResources.LoadAll<Texture2D>("images"));
        Assert.Empty(EngineResources.LoadAll<Texture2D>("Missing"));
        // Index 1 is b after sorting. LoadAll and Load share one cache.
        Assert.Same(EngineResources.Load<Texture2D>("Images/b"), EngineResources.LoadAll<Texture2D>("Images")[1]);
    }

    [Fact]
    public void Loading_again_gives_the_same_object_until_it_is_unloaded()
    {
        LayOutConfigsAndImages();
        var texture = EngineResources.Load<Texture2D>("GameProduceFiles/Images/cover")!;
        var sprite = EngineResources.Load<Sprite>("GameProduceFiles/Images/cover.png")!;
        var text = EngineResources.Load<TextAsset>("GameProduceFiles/Configs/ChapterList")!;

        Assert.Same(texture, EngineResources.Load<Texture2D>("GameProduceFiles/Images/cover.png"));
        // Asking for the base class finds the texture already loaded instead of making another.
        Assert.Same(texture, EngineResources.Load<Texture>("GameProduceFiles/Images/cover"));
        Assert.Same(sprite, EngineResources.Load<Sprite>("GameProduceFiles/Images/cover"));
        Assert.Same(text, EngineResources.Load<TextAsset>("GameProduceFiles/Configs/ChapterList.json"));

        EngineResources.UnloadAsset(texture);

        Assert.True(texture == null);
        // The sprite was built on the unloaded texture, so it is destroyed along with it.
        Assert.True(sprite == null);
        var reloaded = EngineResources.Load<Texture2D>("GameProduceFiles/Images/cover")!;
        // The old reference now equals null, so a new object has to be made from the file. The
        // text asset was not touched and is still the cached one.
        Assert.NotSame(texture, reloaded);
        Assert.Equal(4, reloaded.width);
        Assert.Same(text, EngineResources.Load<TextAsset>("GameProduceFiles/Configs/ChapterList"));
    }

    /// <summary>
    /// A GameObject is refused with an error, a texture made by the test gets a warning, and both
    /// stay alive. Null is accepted without throwing.
    /// </summary>
    [Fact]
    public void UnloadAsset_refuses_objects_and_leaves_assets_from_elsewhere_alone()
    {
        var go = new GameObject("scene object");
        var own = new Texture2D(2, 2);

        EngineResources.UnloadAsset(go);
        EngineResources.UnloadAsset(own);
        EngineResources.UnloadAsset(null);

        Assert.True(go);
        Assert.True(own);
        Assert.True(Log.Has(LogType.Error, "GameObject"));
        Assert.True(Log.Has(LogType.Warning, "was not loaded from the packaged resources"));
    }

    [Fact]
    public void UnloadUnusedAssets_lets_go_of_what_nothing_else_holds()
    {
        LayOutConfigsAndImages();
        var held = EngineResources.Load<TextAsset>("GameProduceFiles/Configs/ChapterList");
        // Loaded in a separate method so that this one never holds a strong reference to the
        // texture.
        var dropped = LoadAndForget("GameProduceFiles/Images/cover");

        EngineResources.UnloadUnusedAssets();

        Assert.False(dropped.IsAlive);
        // This use also keeps held reachable across the cleanup; without it the runtime could
        // collect the asset early and the test would prove nothing.
        Assert.Same(held, EngineResources.Load<TextAsset>("GameProduceFiles/Configs/ChapterList"));
        Assert.Equal(4, EngineResources.Load<Texture2D>("GameProduceFiles/Images/cover")!.width);
    }

    /// <summary>
    /// Inlining would move the temporary reference into the caller's frame, where it could keep the
    /// texture alive and make the test fail at random.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference LoadAndForget(string path) => new(EngineResources.Load<Texture2D>(path));

    [Fact]
    public void LoadAsync_completes_on_a_later_frame_with_the_cached_asset()
    {
        LayOutConfigsAndImages();

        var request = EngineResources.LoadAsync<Sprite>("GameProduceFiles/Images/cover");
        WaitFor(request.Work);

        // The worker part has ended, yet the result is withheld until the next frame.
        Assert.False(request.isDone);
        Assert.Null(request.asset);
        Host.Step();
        Assert.True(request.isDone);
        var sprite = Assert.IsType<Sprite>(request.asset);
        Assert.Equal(4, sprite.texture!.width);
        Assert.Same(sprite, EngineResources.Load<Sprite>("GameProduceFiles/Images/cover"));
        Assert.Same(sprite.texture, EngineResources.Load<Texture2D>("GameProduceFiles/Images/cover"));

        // The asset is cached by now, so there may be no worker task; WaitFor accepts null for
        // that case. The other spelling of the path must lead to the same sprite.
        var again = EngineResources.LoadAsync<Sprite>("GameProduceFiles/Images/cover.png");
        WaitFor(again.Work);
        Host.Step();
        Assert.Same(sprite, again.asset);
    }

    [Fact]
    public void LoadAsync_of_a_missing_path_completes_with_null_and_a_warning()
    {
        var request = EngineResources.LoadAsync<TextAsset>("Nothing/Here");
        WaitFor(request.Work);
        Host.Step();

        Assert.True(request.isDone);
        Assert.Null(request.asset);
        Assert.True(Log.Has(LogType.Warning, "Nothing/Here"));
    }

    /// <summary>
    /// The path has no file behind it: the object comes from the registered template and takes the
    /// last segment of the path as its name.
    /// </summary>
    [Fact]
    public void LoadAsync_also_serves_templates()
    {
        const string path = "Templates/Tests/ResourceStoreAsync";
        TemplateRegistry.Register(path, root => root.AddComponent<Transform>());

        var request = EngineResources.LoadAsync<GameObject>(path);
        WaitFor(request.Work);
        Host.Step();

        Assert.Equal("ResourceStoreAsync", Assert.IsType<GameObject>(request.asset).name);
    }

    [Fact]
    public void A_registered_type_is_made_from_the_file_path_and_takes_its_extensions_from_text()
    {
        var file = PutResource("Media/Videos/intro.fake", [9, 8, 7]);
        PutResource("Media/Videos/other.FAKE2", [1]);
        Assert.NotNull(EngineResources.Load<TextAsset>("Media/Videos/intro"));
        // Releases the text made from the file, so the checks after registration do not start with
        // a cached copy. Load returns that same cached object as the argument.
        EngineResources.UnloadAsset(EngineResources.Load<TextAsset>("Media/Videos/intro"));

        // Registers "fake" and ".FAKE2", with and without the dot. From here on the two extensions
        // belong to FakeClip, so intro no longer loads as text.
        RegisterFakeClips();

        var clip = EngineResources.Load<FakeClip>("Media/Videos/intro")!;
        Assert.Equal(Path.GetFullPath(file), clip.SourcePath);
        Assert.Equal("intro", clip.name);
        Assert.Same(clip, EngineResources.Load<FakeClip>("Media/Videos/intro.fake"));
        Assert.Equal(Path.GetFullPath(file), EngineResources.GetSourcePath("Media/Videos/intro", typeof(FakeClip)));
        Assert.NotNull(EngineResources.Load<FakeClip>("Media/Videos/other"));
        Assert.Null(EngineResources.Load<TextAsset>("Media/Videos/intro"));
        Assert.Equal(2, EngineResources.LoadAll<FakeClip>("Media/Videos").Length);

        // Unregistering hands the extension back, and the same file loads as text again.
        Assert.True(ResourceTypeRegistry.Unregister<FakeClip>());
        Assert.NotNull(EngineResources.Load<TextAsset>("Media/Videos/intro"));
    }

    /// <summary>
    /// A loader may fail by returning null or by throwing. The caller sees null in both cases, and
    /// the message of the exception goes to the error log.
    /// </summary>
    [Fact]
    public void A_registered_loader_that_fails_gives_null()
    {
        PutResource("Media/bad.fake", [1]);
        PutResource("Media/throws.fake", [2]);
        RegisterFakeClips(path => path.EndsWith("throws.fake") ? throw new InvalidOperationException("codec missing") : null);

        Assert.Null(EngineResources.Load<FakeClip>("Media/bad"));
        Assert.Null(EngineResources.Load<FakeClip>("Media/throws"));
        Assert.True(Log.Has(LogType.Error, "codec missing"));
    }

    /// <summary>
    /// Refuses a built-in type, an empty list of extensions and an extension containing a slash. A
    /// refused call must leave nothing registered.
    /// </summary>
    [Fact]
    public void Registration_checks_its_arguments()
    {
        Assert.Throws<ArgumentException>(() => ResourceTypeRegistry.Register<TextAsset>(["lua"], _ => null));
        Assert.Throws<ArgumentException>(() => ResourceTypeRegistry.Register<FakeClip>([], _ => null));
        Assert.Throws<ArgumentException>(() => ResourceTypeRegistry.Register<FakeClip>(["a/b"], _ => null));
        Assert.False(ResourceTypeRegistry.IsRegistered(typeof(FakeClip)));
    }

    /// <summary>
    /// Covers climbing with "..", rooted paths, drive letters, URLs and NUL characters.
    /// "Data/../Data/inside" would end at a file within the root and is refused all the same, so
    /// the check looks at the path as written, not only at where it leads.
    /// </summary>
    public static TheoryData<string> RefusedPaths => new()
    {
        "../outside",
        "a/../../outside",
        "Data/../Data/inside",
        "/etc/passwd",
        "\\Data\\inside",
        "C:\\Windows\\win.ini",
        "c:Data/inside",
        "file:///etc/passwd",
        "http://example.com/x",
        "Data/in\0side",
        "\0",
    };

    [Theory]
    [MemberData(nameof(RefusedPaths))]
    public void Paths_that_leave_the_root_are_refused_with_one_warning(string path)
    {
        // Both targets exist, so null cannot simply mean that the file was missing.
        PutResource("Data/inside.txt", "inside");
        Put(ContentFolder, "outside.txt", Encoding.UTF8.GetBytes("outside"));

        // Runs one call on an empty log and expects null with exactly one warning, so that a path
        // checked twice on its way through would be noticed.
        void OneRefusal(Func<object?> call)
        {
            Log.Lines.Clear();
            Assert.Null(call());
            Assert.Single(Log.Lines);
            Assert.Equal(LogType.Warning, Log.Lines[0].Type);
            Assert.Contains("refused", Log.Lines[0].Message);
        }

        OneRefusal(() => EngineResources.GetSourcePath(path, typeof(TextAsset)));
        OneRefusal(() => EngineResources.LoadAll<TextAsset>(path).FirstOrDefault());
        OneRefusal(() =>
        {
            var request = EngineResources.LoadAsync<TextAsset>(path);
            // There is no wait for a worker: a refused request must be done after a single frame.
            Host.Step();
            Assert.True(request.isDone);
            return request.asset;
        });
        OneRefusal(() => EngineResources.Load<TextAsset>(path));
    }

    /// <summary>
    /// Covers a linked file and a file reached through a linked folder. What counts is where the
    /// link ends: alias.txt is a link too, but its target lies inside the root, so it loads.
    /// Creating symbolic links can need extra rights on Windows, and without them the test stops
    /// during its setup.
    /// </summary>
    [Fact]
    public void Links_that_lead_out_of_the_root_are_refused()
    {
        var outside = Put(ContentFolder, "Secret/secret.txt", Encoding.UTF8.GetBytes("secret"));
        var inside = PutResource("Data/inside.txt", "inside");
        Directory.CreateDirectory(Path.Join(ResourcesRoot, "Links"));
        File.CreateSymbolicLink(Path.Join(ResourcesRoot, "Links", "secret.txt"), outside);
        File.CreateSymbolicLink(Path.Join(ResourcesRoot, "Links", "alias.txt"), inside);
        Directory.CreateSymbolicLink(Path.Join(ResourcesRoot, "LinkedDir"), Path.GetDirectoryName(outside)!);

        Assert.Null(EngineResources.Load<TextAsset>("Links/secret"));
        Assert.Null(EngineResources.Load<TextAsset>("LinkedDir/secret"));
        // Counted before LoadAll runs, so the two warnings belong to the two single loads above.
        Assert.Equal(2, Log.Lines.Count(l => l.Type == LogType.Warning && l.Message.Contains("link leading out")));
        Assert.Empty(EngineResources.LoadAll<TextAsset>("LinkedDir"));
        Assert.Equal("inside", EngineResources.Load<TextAsset>("Links/alias")!.text);
    }
}
