/*
 * Checks how a list of FuncConfig rows is turned into the static switches of GameGlobalConfig. A
 * test builds rows with the base class helpers, hands them to Apply and then reads the switches.
 * The early rows are picked by index, so their order matters, while rows such as vibration and
 * gold reward are found by name wherever they stand. Because the switches are static, a value can
 * outlive the Apply that set it. Several tests therefore call Apply twice: the first call plants a
 * known value, and the second shows whether a cell replaces it, keeps it or falls back to a
 * default.
 */
using Engine;

namespace Game.Tests.GameplaySwitches;

public sealed class SwitchMappingTests : GameplaySwitchesTestBase
{
    /// <summary>
    /// Feeds sixteen rows, so both the index lookup and the name lookup run in one pass. Row order
    /// is part of the input: moving one of the early rows would hand its cells to another switch.
    /// The cells also carry small conversions. "#AbCdEf" loses its hash and case, "金币；好感度" splits
    /// on the full-width semicolon, and "10;2.5" splits on the plain one.
    /// </summary>
    [Fact]
    public void A_full_file_sets_every_positional_and_named_switch()
    {
        var rows = new List<FuncConfig>
        {
            Row("视频加速", "否", "是", "2", "4"),
            Row("死亡广告", "否", "Interstitial"),
            Row("常驻变量", "否", "竖列", "是", "#AbCdEf", "-12.5"),
            Row("对话", "否", "0.2", "0.07", "1.5", "否"),
            Row("死亡页面", "跳到最近检查点"),
            Row("双击跳过", "否"),
            Row("激励广告按钮", "是", "金币；好感度", "10;2.5", "3"),
            Row("跳过按钮", "是", "否", "是", "是"),
            Row("直接进入游戏", "否"),
            Row("打字音效", "否", "Assets/Resources/GameProduceFiles/Sfx/type.wav", "Audio/fast.ogg", "0.8", "0.1"),
            Row("按钮音效", "是", "UI/click.mp3", "0.3"),
            Row("货币广告奖励配置", "否", "12"),
            Row("系统激活", "VIP系统"),
            Row("自动进入下一节点", "是"),
            Row("按钮震动", "是", "70", "40"),
            Row("Legacy自动停止BGM", "是"),
        };

        Assert.True(Apply(rows, "测试"));

        Assert.True(GameGlobalConfig.IsInitialized);
        Assert.False(GameGlobalConfig.VideoAcc);
        Assert.True(GameGlobalConfig.VideoAccSecondTimeOnly);
        Assert.Equal(2f, GameGlobalConfig.VideoAccSecondSpeed);
        Assert.Equal(4f, GameGlobalConfig.VideoAccThirdSpeed);
        Assert.False(GameGlobalConfig.DeathAd);
        Assert.Equal(DeathAdType.Interstitial, GameGlobalConfig.DeathAdType);
        Assert.False(GameGlobalConfig.DisplayReVariable);
        Assert.Equal(ReVariableDisPlayType.VERTICAL, GameGlobalConfig.DisplalyType);
        Assert.True(GameGlobalConfig.IsAllDisplay);
        Assert.Equal("abcdef", GameGlobalConfig.FontColor);
        Assert.Equal(-12.5f, GameGlobalConfig.ResidentVariableYOffset);
        Assert.False(GameGlobalConfig.IsClickAcc);
        Assert.Equal(0.2f, GameGlobalConfig.TypingSpeed);
        Assert.Equal(0.07f, GameGlobalConfig.TypingSpeedAcc);
        Assert.Equal(1.5f, GameGlobalConfig.TextWaitTime);
        Assert.False(GameGlobalConfig.IsClickVideoSkip);
        Assert.Equal(DeathPage.RECENT_CHECKPOINT, GameGlobalConfig.DeathPage);
        Assert.False(GameGlobalConfig.IsTwoClickSkipVideo);
        Assert.True(GameGlobalConfig.IsRewardedAdButton);
        Assert.Equal(new[] { "金币", "好感度" }, GameGlobalConfig.RewardedAdVariableNameArr);
        Assert.Equal(new[] { 10f, 2.5f }, GameGlobalConfig.RewardedAdVariableAddValueArr);
        Assert.Equal(3, GameGlobalConfig.RewardedAdTimes);
        Assert.True(GameGlobalConfig.IsSkipVideoButton);
        Assert.False(GameGlobalConfig.IsOnlyVideoSkip);
        Assert.True(GameGlobalConfig.IsDialogVideoSkip);
        Assert.True(GameGlobalConfig.IsSecondTimeSkip);
        Assert.False(GameGlobalConfig.IsGoStraightToGame);
        Assert.False(GameGlobalConfig.TypingSfxEnabled);
        // The part up to and including "Resources/" and the ".wav" ending are removed, leaving a
        // path in the form that resource loading takes. "Audio/fast.ogg" does not lie under
        // GameProduceFiles, so only its file name survives and is placed in the SoundEffects
        // folder.
        Assert.Equal("GameProduceFiles/Sfx/type", GameGlobalConfig.TypingSfxPath);
        Assert.Equal("GameProduceFiles/GameResources/Stories/ChapterAudioClips/SoundEffects/fast", GameGlobalConfig.TypingAccSfxPath);
        Assert.Equal(0.8f, GameGlobalConfig.TypingSfxVolume);
        Assert.Equal(0.1f, GameGlobalConfig.TypingSfxMinInterval);
        Assert.True(GameGlobalConfig.IsButtonSE);
        Assert.Equal("GameProduceFiles/GameResources/Stories/ChapterAudioClips/SoundEffects/click", GameGlobalConfig.ButtonSePath);
        Assert.Equal(0.3f, GameGlobalConfig.ButtonSeVolume);
        Assert.False(GameGlobalConfig.IsCurrencyAdRewardEnabled);
        Assert.Equal(12, GameGlobalConfig.CurrencyAdRewardAmount);
        // The reward row has just two cells, the switch and the amount, so the daily maximum has
        // no cell to read and stands at -1.
        Assert.Equal(-1, GameGlobalConfig.CurrencyAdDailyMaxCount);
        Assert.True(GameGlobalConfig.IsAutoNextNode);
        Assert.True(GameGlobalConfig.IsButtonVibration);
        Assert.Equal(70, GameGlobalConfig.ButtonVibrationIntensity);
        Assert.Equal(40, GameGlobalConfig.ButtonVibrationDurationMs);
        Assert.True(GameGlobalConfig.LegacyAutoStopBgm);
        Assert.True(Log.Has("[GameGlobalConfig] GameFuncConfig加载完成（来源:测试）"));
        // groupCount is the number of rows passed in, and entryConfigLen the number of cells in
        // the direct entry row, here one.
        Assert.True(Log.Has("[GameGlobalConfig/GoStraightToGame] raw='否', normalized='否', groupCount=16, entryConfigLen=1, result=False"));
    }

    /// <summary>
    /// Eight rows are enough for Apply to succeed. The skip row here has three cells, so the switch
    /// read from a fourth cell, IsSecondTimeSkip, ends up false. Whatever would come from index 8
    /// onwards shows its initial value, for example direct entry and typing sound both on.
    /// </summary>
    [Fact]
    public void Exactly_eight_rows_apply_rows_0_to_7_and_keep_the_rest_at_their_initial_values()
    {
        var rows = RequiredRows();
        rows[7] = Row("跳过按钮", "是", "是", "是");

        Assert.True(Apply(rows));

        Assert.True(GameGlobalConfig.IsSkipVideoButton);
        Assert.False(GameGlobalConfig.IsSecondTimeSkip);
        Assert.True(GameGlobalConfig.IsGoStraightToGame);
        Assert.True(GameGlobalConfig.TypingSfxEnabled);
        Assert.Equal("GameProduceFiles/GameResources/Stories/ChapterAudioClips/SoundEffects/typingSound", GameGlobalConfig.TypingAccSfxPath);
        Assert.Equal("Audio/UI/Notion_01", GameGlobalConfig.ButtonSePath);
        // With no row at index 8 the log line prints <null> for the text and -1 for the cell
        // count, which tells a missing row apart from a row with no cells, and the result stays
        // true.
        Assert.True(Log.Has("raw='<null>', normalized='<null>', groupCount=8, entryConfigLen=-1, result=True"));
    }

    /// <summary>
    /// Under else-true only the exact text "否" gives false. Cells are not trimmed for this rule, so
    /// " 否" with a leading space counts as other text and gives true. Under else-keep "是" and "否"
    /// set the switch, and anything else, such as "" or "yes", leaves it as it was.
    /// </summary>
    public static TheoryData<string, string?, bool, bool> YesNoCells => new()
    {
        // rule, cell, switch before, expected
        { "else-true", "是", false, true },
        { "else-true", "否", true, false },
        { "else-true", "", false, true },
        { "else-true", "随便", false, true },
        { "else-true", " 否", false, true },
        { "else-keep", "是", false, true },
        { "else-keep", "否", true, false },
        { "else-keep", "", true, true },
        { "else-keep", "", false, false },
        { "else-keep", "yes", false, false },
    };

    /// <summary>
    /// Both rules are exercised through row 0, and the rule string picks which of its two cells
    /// varies and which switch is read back. For else-keep the first Apply matters: with an empty
    /// cell and before true, it turns VideoAccSecondTimeOnly on and the second Apply must leave it
    /// on.
    /// </summary>
    [Theory]
    [MemberData(nameof(YesNoCells))]
    public void Yes_no_cells_follow_their_rule(string rule, string? cell, bool before, bool expected)
    {
        // else-true: VideoAcc (row 0 cell 0); else-keep: VideoAccSecondTimeOnly (row 0 cell 1).
        var rows = RequiredRows();
        rows[0] = Row("视频加速", before ? "否" : "是", before ? "是" : "否");
        Assert.True(Apply(rows));

        // The else-keep row needs "是" in cell 0 only to push the tested text into cell 1, since
        // cells are read by position.
        rows[0] = rule == "else-true" ? Row("视频加速", cell) : Row("视频加速", "是", cell);
        Assert.True(Apply(rows));

        Assert.Equal(expected, rule == "else-true" ? GameGlobalConfig.VideoAcc : GameGlobalConfig.VideoAccSecondTimeOnly);
    }

    /// <summary>
    /// The first Apply stores the step named by before, and the second offers the cell under test.
    /// "0.05" parses but is raised to the floor of 0.1, whereas "abc" and "" do not parse and leave
    /// the earlier 2 in place. A seed that differs from the result is what makes keeping visible.
    /// </summary>
    [Theory]
    [InlineData("0.05", "2", 0.1f)]
    [InlineData("abc", "2", 2f)]
    [InlineData("", "2", 2f)]
    [InlineData("2.75", "1", 2.75f)]
    public void Speed_steps_are_at_least_one_tenth_and_unparsable_cells_keep_the_step(string cell, string before, float expected)
    {
        var rows = RequiredRows();
        rows[0] = Row("视频加速", "是", "否", before);
        Assert.True(Apply(rows));
        rows[0] = Row("视频加速", "是", "否", cell);
        Assert.True(Apply(rows));

        Assert.Equal(expected, GameGlobalConfig.VideoAccSecondSpeed);
    }

    /// <summary>
    /// Values that are zero, negative, blank or not numbers are replaced first, by 0.1 for the
    /// plain speed and 0.05 for the fast one. The pair is then ordered so that the plain speed
    /// holds the larger number: 0.02 and 0.08 come out as 0.08 and 0.02, while 0.03 and 0.01 stay
    /// put. The wait time of -3 is raised to 0.
    /// </summary>
    [Theory]
    [InlineData("0.02", "0.08", 0.08f, 0.02f)]
    [InlineData("0", "", 0.1f, 0.05f)]
    [InlineData("x", "-1", 0.1f, 0.05f)]
    [InlineData("0.03", "0.01", 0.03f, 0.01f)]
    public void Typing_speeds_get_defaults_and_are_swapped_when_the_fast_one_is_slower(string speed, string fast, float expectedSpeed, float expectedFast)
    {
        var rows = RequiredRows();
        rows[3] = Row("对话", "是", speed, fast, "-3", "是");

        Assert.True(Apply(rows));

        Assert.Equal(expectedSpeed, GameGlobalConfig.TypingSpeed);
        Assert.Equal(expectedFast, GameGlobalConfig.TypingSpeedAcc);
        Assert.Equal(0f, GameGlobalConfig.TextWaitTime);
    }

    /// <summary>
    /// A hash is dropped only when it is the very first character, and spaces inside the text are
    /// removed, so "#FF 00aa" becomes "ff00aa". With a space before the hash the text does not
    /// reduce to six hex digits and white is used. "#FFF" is not expanded to six digits and also
    /// gives white.
    /// </summary>
    [Theory]
    [InlineData("#FF 00aa", "ff00aa")]
    [InlineData(" #FF 00aa", "ffffff")]
    [InlineData("#FFF", "ffffff")]
    [InlineData("12AB9F", "12ab9f")]
    [InlineData("GGGGGG", "ffffff")]
    [InlineData("", "ffffff")]
    public void Font_colour_is_six_lower_case_hex_digits_else_white(string cell, string expected)
    {
        var rows = RequiredRows();
        // Black is planted first, so a result of "ffffff" proves that a bad cell resets the colour
        // and does not keep the last one.
        rows[2] = Row("常驻变量", "是", "横排", "否", "000000");
        Assert.True(Apply(rows));
        rows[2] = Row("常驻变量", "是", "横排", "否", cell);
        Assert.True(Apply(rows));

        Assert.Equal(expected, GameGlobalConfig.FontColor);
    }

    /// <summary>
    /// Unlike the speed steps, the offset does not carry over. The second list leaves out the fifth
    /// cell, and the earlier 30 must drop back to 0, otherwise a strip moved by one configuration
    /// would stay moved under the next.
    /// </summary>
    [Fact]
    public void The_strip_offset_is_reset_at_every_apply()
    {
        var rows = RequiredRows();
        rows[2] = Row("常驻变量", "是", "横排", "否", "ffffff", "30");
        Assert.True(Apply(rows));
        Assert.Equal(30f, GameGlobalConfig.ResidentVariableYOffset);

        rows[2] = Row("常驻变量", "是", "横排", "否", "ffffff");
        Assert.True(Apply(rows));
        Assert.Equal(0f, GameGlobalConfig.ResidentVariableYOffset);
    }

    /// <summary>
    /// Both semicolon forms separate parts. Empty parts are removed before trimming, so ";;" adds
    /// nothing, yet a part made of one space survives as an empty name. Values that do not parse
    /// are left out: "10; x ;5" gives 10 and 5. Names and values are filtered separately, so the
    /// arrays may differ in length, as with three names and two values in the last case. A count
    /// that does not parse becomes -1.
    /// </summary>
    [Theory]
    [InlineData("金币；好感度;;", "10; x ;5", "3", new[] { "金币", "好感度" }, new[] { 10f, 5f }, 3)]
    [InlineData("", "", "", new string[0], new float[0], -1)]
    [InlineData("a; ;b", "1；2", "many", new[] { "a", "", "b" }, new[] { 1f, 2f }, -1)]
    public void The_rewarded_ad_button_row_splits_names_and_values(string names, string values, string times,
        string[] expectedNames, float[] expectedValues, int expectedTimes)
    {
        var rows = RequiredRows();
        rows[6] = Row("激励广告按钮", "", names, values, times);

        Assert.True(Apply(rows));

        Assert.False(GameGlobalConfig.IsRewardedAdButton);
        Assert.Equal(expectedNames, GameGlobalConfig.RewardedAdVariableNameArr);
        Assert.Equal(expectedValues, GameGlobalConfig.RewardedAdVariableAddValueArr);
        Assert.Equal(expectedTimes, GameGlobalConfig.RewardedAdTimes);
    }

    /// <summary>
    /// This cell is read more loosely than the other yes/no cells: it is trimmed, letter case is
    /// ignored, and true/false and 1/0 are accepted beside 是/否. Text that is none of these keeps
    /// the current value, which is why "maybe" appears with both starting states.
    /// </summary>
    [Theory]
    [InlineData("  TRUE  ", false, true)]
    [InlineData("1", false, true)]
    [InlineData("是", false, true)]
    [InlineData("False", true, false)]
    [InlineData(" 0", true, false)]
    [InlineData("否", true, false)]
    [InlineData("maybe", false, false)]
    [InlineData("maybe", true, true)]
    [InlineData("", false, false)]
    public void Direct_entry_accepts_yes_no_words_and_digits_and_keeps_otherwise(string cell, bool before, bool expected)
    {
        // Direct entry is read at index 8, so the list needs at least nine rows before that
        // element can be assigned.
        var rows = RowsUpTo(9);
        rows[8] = Row("直接进入游戏", before ? "是" : "否");
        Assert.True(Apply(rows));
        rows[8] = Row("直接进入游戏", cell);
        Assert.True(Apply(rows));

        Assert.Equal(expected, GameGlobalConfig.IsGoStraightToGame);
    }

    /// <summary>
    /// Backslashes become slashes, doubled slashes collapse, and whatever precedes GameProduceFiles
    /// is cut along with the extension. Other paths keep only their file name, with its case, under
    /// SoundEffects. A fast sound that is absent or blank takes the plain path after cleaning. A
    /// blank plain path falls back to typingSound and does not disturb a fast path that was given.
    /// </summary>
    [Theory]
    [InlineData("Audio/Type.wav", null, "GameProduceFiles/GameResources/Stories/ChapterAudioClips/SoundEffects/Type",
        "GameProduceFiles/GameResources/Stories/ChapterAudioClips/SoundEffects/Type")]
    [InlineData("GameProduceFiles/Sounds/key.mp3", "", "GameProduceFiles/Sounds/key", "GameProduceFiles/Sounds/key")]
    [InlineData("C:\\Game\\Assets\\Resources\\GameProduceFiles\\Sounds\\k.wav", "GameProduceFiles//Fast/f.wav",
        "GameProduceFiles/Sounds/k", "GameProduceFiles/Fast/f")]
    [InlineData("", "GameProduceFiles/Fast/f", "GameProduceFiles/GameResources/Stories/ChapterAudioClips/SoundEffects/typingSound",
        "GameProduceFiles/Fast/f")]
    public void Typing_sound_paths_are_cleaned_and_the_fast_sound_follows_the_plain_one(string plain, string? fast, string expectedPlain, string expectedFast)
    {
        var rows = RowsUpTo(10);
        // A null fast path builds a row without that cell, while an empty string builds a row with
        // a blank one, so both shapes are covered.
        rows[9] = fast == null ? Row("打字音效", "是", plain) : Row("打字音效", "是", plain, fast);

        Assert.True(Apply(rows));

        Assert.Equal(expectedPlain, GameGlobalConfig.TypingSfxPath);
        Assert.Equal(expectedFast, GameGlobalConfig.TypingAccSfxPath);
    }

    /// <summary>
    /// Volume is held within 0 to 1, so 2 becomes 1 and -0.5 becomes 0, and an interval of -1
    /// becomes 0. The same volume text goes into rows 9 and 10 to show that typing and button
    /// sounds share the limits.
    /// </summary>
    [Theory]
    [InlineData("2", "-1", 1f, 0f)]
    [InlineData("-0.5", "0.2", 0f, 0.2f)]
    public void Typing_sound_volume_is_clamped_and_the_interval_is_not_negative(string volume, string interval, float expectedVolume, float expectedInterval)
    {
        var rows = RowsUpTo(11);
        rows[9] = Row("打字音效", "是", "", "", volume, interval);
        rows[10] = Row("按钮音效", "是", "", volume);

        Assert.True(Apply(rows));

        Assert.Equal(expectedVolume, GameGlobalConfig.TypingSfxVolume);
        Assert.Equal(expectedInterval, GameGlobalConfig.TypingSfxMinInterval);
        Assert.Equal(expectedVolume, GameGlobalConfig.ButtonSeVolume);
        Assert.Equal("Audio/UI/Notion_01", GameGlobalConfig.ButtonSePath);
    }

    /// <summary>
    /// The row is found by name, and text after the key, as in 按钮震动A, does not prevent a match.
    /// Intensity is held to 1 through 100. Duration has a floor of 0, and 300 passes unchanged. If
    /// the second row were read as well, it would turn vibration off and leave 10 and 10.
    /// </summary>
    [Theory]
    [InlineData("0", "-5", 1, 0)]
    [InlineData("250", "300", 100, 300)]
    [InlineData("x", "y", 50, 100)]
    public void Only_the_first_vibration_row_is_read_and_its_numbers_are_bounded(string intensity, string duration, int expectedIntensity, int expectedDuration)
    {
        var rows = RequiredRows();
        rows.Add(Row("按钮震动A", "是", intensity, duration));
        rows.Add(Row("按钮震动B", "否", "10", "10"));

        Assert.True(Apply(rows));

        Assert.True(GameGlobalConfig.IsButtonVibration);
        Assert.Equal(expectedIntensity, GameGlobalConfig.ButtonVibrationIntensity);
        Assert.Equal(expectedDuration, GameGlobalConfig.ButtonVibrationDurationMs);
    }

    /// <summary>
    /// An amount of 0 is raised to 1. The first Apply leaves the reward off with amount 1, so
    /// finding it on with amount 5 afterwards shows that both values return to their defaults
    /// before the unusable cells are looked at.
    /// </summary>
    [Fact]
    public void Gold_reward_is_reset_at_every_apply_and_kept_for_unusable_cells()
    {
        var rows = RequiredRows();
        rows.Add(Row("货币广告奖励配置", "否", "0"));
        Assert.True(Apply(rows));
        Assert.False(GameGlobalConfig.IsCurrencyAdRewardEnabled);
        Assert.Equal(1, GameGlobalConfig.CurrencyAdRewardAmount);

        rows[^1] = Row("货币广告奖励配置", "", "lots");
        Assert.True(Apply(rows));
        Assert.True(GameGlobalConfig.IsCurrencyAdRewardEnabled);
        Assert.Equal(5, GameGlobalConfig.CurrencyAdRewardAmount);
    }

    /// <summary>
    /// The first list turns three named switches on. The second gives blank cells for two of them
    /// and no row at all for the Legacy one, and all three must stay on.
    /// </summary>
    [Fact]
    public void Named_rows_keep_switches_for_blank_cells_and_rows_without_a_name_never_match()
    {
        var rows = RequiredRows();
        rows.Add(Row("自动进入下一节点", "是"));
        rows.Add(Row("Legacy自动停止BGM", "是"));
        rows.Add(Row("按钮震动", "是"));
        Assert.True(Apply(rows));

        rows = RequiredRows();
        // A null name must neither throw during the name search nor match, or its "否" could reach
        // a switch.
        rows.Add(new FuncConfig { name = null!, config = new List<string> { "否" } });
        rows.Add(Row("自动进入下一节点（旧）", ""));
        rows.Add(Row("按钮震动", " "));
        Assert.True(Apply(rows));

        Assert.True(GameGlobalConfig.IsAutoNextNode);
        Assert.True(GameGlobalConfig.LegacyAutoStopBgm);
        Assert.True(GameGlobalConfig.IsButtonVibration);
    }
}
