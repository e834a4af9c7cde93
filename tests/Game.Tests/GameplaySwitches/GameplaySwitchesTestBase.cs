using Game.Tests.Config;
using Newtonsoft.Json;
using ZududIvedUdozivavu.Bootstrap;
using ZududIvedUdozivavu.Managers;

namespace Game.Tests.GameplaySwitches;

/// <summary>Fresh switches and bootstrap state per test, a log manager that lets General lines through, and file builders.</summary>
public abstract class GameplaySwitchesTestBase : ConfigTestBase
{
    protected const string ResourcePath = "GameProduceFiles/Configs/GameFuncConfig";

    protected GameplaySwitchesTestBase()
    {
        GameGlobalConfig.ResetForTests();
        BootstrapRuntime.ResetForTests();
        CreateLogManager(LogTag.General, LogTag.Network);
    }

    /// <summary>The eight required rows with valid cells; tests change what they look at.</summary>
    protected static List<FuncConfig> RequiredRows() => new()
    {
        Row("视频加速", "是"),
        Row("死亡广告", "是", "Rewarded"),
        Row("常驻变量", "是", "横排", "否", "ffffff"),
        Row("对话", "是", "0.1", "0.05", "0", "是"),
        Row("死亡页面", "继续播放"),
        Row("双击跳过", "是"),
        Row("激励广告按钮", "否", "", "", ""),
        Row("跳过按钮", "否", "否", "否"),
    };

    /// <summary>The required rows padded with empty rows up to <paramref name="count"/> rows.</summary>
    protected static List<FuncConfig> RowsUpTo(int count)
    {
        var rows = RequiredRows();
        while (rows.Count < count) rows.Add(Row("row" + rows.Count));
        return rows;
    }

    protected static FuncConfig Row(string name, params string?[] cells) =>
        new() { name = name, config = cells.Select(c => c!).ToList() };

    protected static string Json(IEnumerable<FuncConfig> rows) =>
        JsonConvert.SerializeObject(new FuncConfigs { funcConfigs = rows.ToList() });

    protected static bool Apply(IEnumerable<FuncConfig> rows, string label = "测试") =>
        GameGlobalConfig.TryApplyFuncConfig(Json(rows), label);

    public override void Dispose()
    {
        GameGlobalConfig.ResetForTests();
        BootstrapRuntime.ResetForTests();
        base.Dispose();
    }
}
