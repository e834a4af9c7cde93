/*
 * Checks what a runtime edit through SetConfigValue does to the configuration in memory, the
 * key-value store, the listeners and the JSON copy in the persistent data folder. The tests write
 * input files first, then create the service, usually call InitializeConfig, edit, and finally
 * read the results back from disk, store and log. WrittenCopyPath and Snapshot are the shared ways
 * of looking at the disk. Two tests leave out InitializeConfig on purpose, because they cover an
 * edit and a save that come before any configuration exists.
 */
using Engine;
using Game.Tests.Config;
using Newtonsoft.Json.Linq;
using ZududIvedUdozivavu.Managers;
using ZududIvedUdozivavu.Utility;

namespace Game.Tests.ConfigEdits;

public sealed class ConfigEditTests : ConfigTestBase
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the log manager exists before a test body
    /// runs. The two tags let through the [Cfg] lines that the tests look for.
    /// </summary>
    public ConfigEditTests() => CreateLogManager(LogTag.Network, LogTag.General);

    /// <summary>
    /// Mirrors the service's default localConfigPath, "Config/local_config", with ".json" added. It
    /// is worked out on each use, so it follows the persistent data path of the running test.
    /// </summary>
    private static string WrittenCopyPath => Path.Combine(Application.persistentDataPath, "Config", "local_config.json");

    /// <summary>
    /// Maps each full path to its text. Comparing two snapshots therefore reveals added, removed
    /// and changed files alike.
    /// </summary>
    private static Dictionary<string, string> Snapshot(string folder) =>
        Directory.GetFiles(folder, "*", SearchOption.AllDirectories).ToDictionary(f => f, File.ReadAllText);

    [Fact]
    public void SetConfigValue_stores_json_looking_texts_as_trees_and_other_values_as_given()
    {
        var service = CreateConfigManager();
        service.InitializeConfig();
        var loads = new List<DynamicConfig>();
        // Subscribed after InitializeConfig, so the list counts the edits and not the initial
        // load.
        service.OnConfigLoaded += loads.Add;

        service.SetConfigValue("list", "[1,2]");
        service.SetConfigValue("obj", "{\"a\":{\"b\":true}}");
        // Starts like a JSON array but does not parse. The edit must survive as plain text and
        // leave an error in the log.
        service.SetConfigValue("broken", "[oops");
        service.SetConfigValue("count", 5);
        service.SetConfigValue("name", "plain");

        var config = service.GetConfig();
        // Uses the raw values instead of typed getters, because the checks below are about the
        // stored type: a token tree, a string or an int.
        var values = config.GetAllValues().ToDictionary(p => p.Key, p => p.Value);
        Assert.True(JToken.DeepEquals(new JArray(1, 2), Assert.IsAssignableFrom<JToken>(values["list"])));
        Assert.IsType<JObject>(values["obj"]);
        Assert.Equal("[oops", values["broken"]);
        Assert.True(Log.Has(LogType.Error, "[Cfg] JSON解析出错，保存原始字符串: broken, 错误: "));
        Assert.IsType<int>(values["count"]);

        // Mirror and announcement follow every edit.
        Assert.Equal(5, StorageManager.GetInt("Config_count_int"));
        // Texts are mirrored under the bare key and in the form given, while the int above carries
        // an "_int" suffix.
        Assert.Equal("[1,2]", StorageManager.GetString("Config_list"));
        Assert.Equal(5, loads.Count);
        // Listeners receive the live configuration object and not a copy, so the reference is the
        // same on all five calls.
        Assert.All(loads, c => Assert.Same(config, c));

        var written = JObject.Parse(File.ReadAllText(WrittenCopyPath));
        // In the file the parsed texts are real arrays and objects, while the unparsable one stays
        // a JSON string.
        Assert.True(JToken.DeepEquals(JObject.Parse("""{"list":[1,2],"obj":{"a":{"b":true}},"broken":"[oops","count":5,"name":"plain"}"""), written));
    }

    [Fact]
    public void Without_saveToPlayerPrefs_the_store_is_left_alone()
    {
        var service = CreateConfigManager();
        service.InitializeConfig();
        var loads = 0;
        service.OnConfigLoaded += _ => loads++;

        // The flag switches off only the mirror in the store. The announcement and the written
        // copy still follow the edit.
        service.SetConfigValue("quiet", 3, saveToPlayerPrefs: false);

        Assert.False(StorageManager.HasKey("Config_quiet_int"));
        Assert.Equal(1, loads);
        Assert.Equal(3, (int)JObject.Parse(File.ReadAllText(WrittenCopyPath))["quiet"]!);
    }

    [Fact]
    public void The_copy_is_written_to_the_persistent_data_folder_and_packaged_resources_stay_untouched()
    {
        WriteResource("Config/local_config", """{"a":1}""");
        // Taken after the packaged file is in place, so the snapshot contains it and an overwrite
        // would show as a changed text.
        var packagedBefore = Snapshot(Application.resourcesPath);
        var service = CreateConfigManager();
        service.InitializeConfig();

        service.SetConfigValue("a", 2);
        // Both explicit save calls are run as well, since neither may write below the resources
        // folder, not even the one named after it.
        service.SaveCurrentConfigToFile();
        service.SaveConfigToResources();
        service.RefreshConfig();

        Assert.Equal(packagedBefore, Snapshot(Application.resourcesPath));
        Assert.True(File.Exists(WrittenCopyPath));
        // No leftover of a write probe may stay beside the copy.
        Assert.False(File.Exists(Path.Combine(Path.GetDirectoryName(WrittenCopyPath)!, "_test_write_permission.tmp")));
        // The refresh re-applied the packaged configuration; the edit lasted until then.
        Assert.Equal(1, service.GetConfig().GetInt("a"));
    }

    /// <summary>
    /// Both paths climb out of the persistent data folder with "..". The refusal is checked by its
    /// error text, and the file count guards against a stray .json below the parent folder.
    /// </summary>
    [Theory]
    [InlineData("../outside")]
    [InlineData("../../Resources/Config/local_config")]
    public void A_config_path_that_leaves_the_persistent_data_folder_is_not_written(string localConfigPath)
    {
        var service = CreateConfigManager();
        service.InitializeConfig();
        service.localConfigPath = localConfigPath;
        // The search starts one level above the persistent data folder, so "../outside" would
        // raise the count if it were written.
        var parent = Path.GetDirectoryName(Path.GetFullPath(Application.persistentDataPath))!;
        var before = Directory.GetFiles(parent, "*.json", SearchOption.AllDirectories).Length;

        service.SetConfigValue("k", 1);

        Assert.Equal(before, Directory.GetFiles(parent, "*.json", SearchOption.AllDirectories).Length);
        Assert.True(Log.Has(LogType.Error, "[Cfg] 配置文件路径超出持久化目录，拒绝写入: "));
    }

    /// <summary>
    /// The samples hold the shapes that are easily lost when keys are flattened and rebuilt: nulls,
    /// empty arrays, arrays within arrays, objects in arrays, and texts that merely look like JSON.
    /// </summary>
    public static TheoryData<string> RoundTripConfigs => new()
    {
        """{"g":null,"a":{"b":1,"c":{"d":"x","n":null}},"flag":false,"ratio":0.25}""",
        """{"rules":[{"id":1,"words":["a","b"],"extra":null,"meta":{"on":true}},{"id":2,"words":[]}],"plain":[1,null,"t",true]}""",
        """{"grid":[[1,2],[{"x":null}]],"text":"[not json]","brace":"{x}","empty":""}""",
    };

    [Theory]
    [MemberData(nameof(RoundTripConfigs))]
    public void The_written_copy_reads_back_as_the_configuration_in_force(string json)
    {
        WriteResource("Config/local_config", json);
        var service = CreateConfigManager();
        service.InitializeConfig();

        // An edit is what triggers the write, so the expected tree needs this one extra member.
        service.SetConfigValue("edited", 7);

        var written = File.ReadAllText(WrittenCopyPath);
        var expected = JObject.Parse(json);
        expected["edited"] = 7;
        Assert.True(JToken.DeepEquals(expected, JObject.Parse(written)), written);
        // A null has to be written as a JSON null, not as the text "null". None of the samples
        // contains that text, so a hit means a conversion error.
        Assert.DoesNotContain("\"null\"", written, StringComparison.Ordinal);

        // Reading the copy into a fresh configuration shows that it yields the same keys, the
        // added one included.
        var reread = new DynamicConfig();
        reread.LoadFromJson(written);
        Assert.Equal(service.GetConfig().GetAllKeys(), reread.GetAllKeys());
    }

    [Fact]
    public void Members_of_the_existing_file_that_no_key_touches_stay_and_the_file_is_indented()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(WrittenCopyPath)!);
        // The member has to exist on disk before the edit, because the write merges into the file
        // it finds.
        File.WriteAllText(WrittenCopyPath, """{"keep":1}""");
        var service = CreateConfigManager();
        service.InitializeConfig();

        service.SetConfigValue("a.b", 2);

        var text = File.ReadAllText(WrittenCopyPath);
        // The dotted key "a.b" becomes a nested object after the member that was already there.
        // The exact text also fixes four-space indentation and "\n" line ends.
        Assert.Equal("{\n    \"keep\": 1,\n    \"a\": {\n        \"b\": 2\n    }\n}", text);
    }

    [Fact]
    public void An_unreadable_existing_file_is_replaced_with_a_warning()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(WrittenCopyPath)!);
        // Cannot be parsed, so there is nothing to merge into. The edit must still reach the disk
        // in a new file.
        File.WriteAllText(WrittenCopyPath, "{broken");
        var service = CreateConfigManager();
        service.InitializeConfig();

        service.SetConfigValue("k", true);

        Assert.True(Log.Has(LogType.Warning, "[Cfg] 读取或解析现有配置文件失败，将创建新文件: "));
        Assert.True((bool)JObject.Parse(File.ReadAllText(WrittenCopyPath))["k"]!);
    }

    [Fact]
    public void An_edit_before_the_load_does_not_stop_the_load_and_is_applied_on_top_of_it()
    {
        // The packaged file also has "early", so the result shows which side wins once both are
        // present.
        WriteResource("Config/local_config", """{"packaged":1,"early":"old"}""");
        var service = CreateConfigManager();
        string? seenByListener = null;
        service.OnConfigLoaded += c => seenByListener = c.GetString("packaged") + "/" + c.GetString("early");

        service.SetConfigValue("early", "new");
        Assert.True(Log.Has(LogType.Warning, "[Cfg] 当前配置为空，正在自动初始化配置..."));
        // The configuration made for the early edit holds nothing packaged yet: "packaged" reads
        // as an empty text, which gives "/new".
        Assert.Equal("/new", seenByListener);

        // Start: the service's own initialisation runs once the (disabled) bootstrap wait ends.
        Assert.True(Host.StepUntil(() => service.GetConfig().HasKey("packaged"), 10));

        var config = service.GetConfig();
        Assert.Equal(1, config.GetInt("packaged"));
        Assert.Equal("new", config.GetString("early"));
        // The listener is told again after the real load, and by then the early edit is already on
        // top of the packaged values.
        Assert.Equal("1/new", seenByListener);
        Assert.Equal("new", StorageManager.GetString("Config_early"));

        // Applied once: the next full load replaces the configuration as it does for any edit.
        service.RefreshConfig();
        Assert.Equal("old", service.GetConfig().GetString("early"));
    }

    [Fact]
    public void SaveCurrentConfigToFile_without_a_configuration_only_warns()
    {
        var service = CreateConfigManager();

        // Unlike SetConfigValue, saving does not initialise a missing configuration. It warns and
        // writes no file.
        service.SaveCurrentConfigToFile();

        Assert.True(Log.Has(LogType.Warning, "[Cfg] 当前配置为空，无法保存到文件"));
        Assert.False(File.Exists(WrittenCopyPath));
    }
}
