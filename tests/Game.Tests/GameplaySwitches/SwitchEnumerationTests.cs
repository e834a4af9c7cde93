/*
 * Checks how words in the gameplay configuration become enumeration values, and how configuration
 * names are reduced to a comparable form. The mapping tests apply a valid file with a different
 * value first and then the cell under test, so the expected result cannot simply be left over from
 * the defaults. Rows are addressed by position, so an index used here must agree with the order in
 * RequiredRows.
 */
using Engine;

namespace Game.Tests.GameplaySwitches;

public sealed class SwitchEnumerationTests : GameplaySwitchesTestBase
{
    [Theory]
    [InlineData("Rewarded", DeathAdType.Rewarded, false)]
    [InlineData("Splash", DeathAdType.Splash, false)]
    [InlineData("Interstitial", DeathAdType.Interstitial, false)]
    [InlineData("splash", DeathAdType.Rewarded, true)]
    [InlineData(" Splash", DeathAdType.Rewarded, true)]
    [InlineData("插屏", DeathAdType.Rewarded, true)]
    [InlineData("", DeathAdType.Rewarded, true)]
    public void Death_ad_types_are_matched_exactly_and_unknown_ones_fall_back_with_a_warning(string cell, DeathAdType expected, bool warns)
    {
        var rows = RequiredRows();
        // Interstitial is set first so that the fallback rows prove a real reset to Rewarded and
        // not an untouched value. The log is then cleared, so any warning belongs to the second
        // apply.
        rows[1] = Row("死亡广告", "是", "Interstitial");
        Assert.True(Apply(rows));
        Log.Clear();
        rows[1] = Row("死亡广告", "是", cell);

        Assert.True(Apply(rows));

        Assert.Equal(expected, GameGlobalConfig.DeathAdType);
        // The warning quotes the cell as written, so " Splash" keeps its leading space, and it
        // must be absent for the three exact names.
        Assert.Equal(warns, Log.Has(LogType.Warning, "【GameGlobalConfig】未识别的广告类型: " + cell + "，使用默认值 Rewarded"));
    }

    [Theory]
    [InlineData("主界面", DeathPage.HOME)]
    [InlineData("检查点界面", DeathPage.CHECKPOINT)]
    [InlineData("继续播放", DeathPage.GAME)]
    [InlineData("回到起点", DeathPage.START_POINT)]
    [InlineData("跳到最近检查点", DeathPage.RECENT_CHECKPOINT)]
    [InlineData("HOME", DeathPage.GAME)]
    [InlineData(" 主界面", DeathPage.GAME)]
    [InlineData("", DeathPage.GAME)]
    public void Death_pages_have_one_chinese_spelling_each_and_anything_else_continues_the_game(string cell, DeathPage expected)
    {
        var rows = RequiredRows();
        // Starting from CHECKPOINT shows that an unknown word actively sets GAME. Even the
        // enumeration's own name HOME is unknown here, since only the Chinese words are matched.
        rows[4] = Row("死亡页面", "检查点界面");
        Assert.True(Apply(rows));
        Log.Clear();
        rows[4] = Row("死亡页面", cell);

        Assert.True(Apply(rows));

        Assert.Equal(expected, GameGlobalConfig.DeathPage);
        // Unlike an unknown ad type, an unknown page falls back without a warning.
        Assert.DoesNotContain(Log.Lines, l => l.Type == LogType.Warning && l.Message.Contains("死亡页面", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("竖列", ReVariableDisPlayType.VERTICAL)]
    [InlineData("横排", ReVariableDisPlayType.HORIZONTAL)]
    [InlineData("VERTICAL", ReVariableDisPlayType.HORIZONTAL)]
    [InlineData("", ReVariableDisPlayType.HORIZONTAL)]
    public void The_strip_layout_is_vertical_only_for_its_chinese_word(string cell, ReVariableDisPlayType expected)
    {
        var rows = RequiredRows();
        // Vertical comes first because horizontal is the fallback; without this step the fallback
        // rows could pass with nothing applied.
        rows[2] = Row("常驻变量", "是", "竖列", "否", "ffffff");
        Assert.True(Apply(rows));
        rows[2] = Row("常驻变量", "是", cell, "否", "ffffff");

        Assert.True(Apply(rows));

        Assert.Equal(expected, GameGlobalConfig.DisplalyType);
    }

    [Fact]
    public void Enumeration_values_are_stable()
    {
        // Numbers and names are both pinned, so inserting or reordering a member fails here even
        // if all the mapping tests still pass.
        Assert.Equal(new[] { 0, 1, 2 }, Enum.GetValues<DeathAdType>().Select(v => (int)v));
        Assert.Equal(new[] { "Rewarded", "Splash", "Interstitial" }, Enum.GetNames<DeathAdType>());
        Assert.Equal(new[] { "HOME", "CHECKPOINT", "GAME", "START_POINT", "RECENT_CHECKPOINT" }, Enum.GetNames<DeathPage>());
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, Enum.GetValues<DeathPage>().Select(v => (int)v));
        Assert.Equal(new[] { "HORIZONTAL", "VERTICAL" }, Enum.GetNames<ReVariableDisPlayType>());
    }

    /// <summary>
    /// Trimming, lower-casing, cutting at either slash and dropping .json turn "
    /// Configs/GameFuncConfig.JSON " into gamefuncconfig. When nothing follows the last slash, the
    /// text is kept whole, as "configs/" shows.
    /// </summary>
    [Theory]
    [InlineData("GameFuncConfig", "gamefuncconfig")]
    [InlineData("  Configs/GameFuncConfig.JSON ", "gamefuncconfig")]
    [InlineData("Configs\\GameFuncConfig.json", "gamefuncconfig")]
    [InlineData("Configs/GameFuncConfigOld", "gamefuncconfigold")]
    [InlineData("Configs/", "configs/")]
    [InlineData("", "")]
    public void Refresh_names_are_normalised_to_their_last_segment(string name, string expected) =>
        Assert.Equal(expected, GameGlobalConfig.NormalizeConfigName(name));
}
