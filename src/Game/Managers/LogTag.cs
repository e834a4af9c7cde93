namespace ZududIvedUdozivavu.Managers
{
    /// <summary>Log channels. The names are also how the DebugConfig file enables tags, so they must not be renamed.</summary>
    public enum LogTag
    {
        General = 0,
        Network = 1,
        UI = 2,
        Audio = 3,
        Video = 4,
        Gameplay = 5,
        Save = 6,
        Ad = 7,
        Analytics = 8,
        Debug = 9,
        Performance = 10,
        Security = 11,
        Test = 12,
        StoryPlayer = 13,
        CheckPoint = 14,
        DailyVariable = 15,
        JumpManager = 16,
        Donation = 17,
        ProductShowcase = 18,
    }

    public enum LogLevel
    {
        Debug = 0,
        Info = 1,
        Warning = 2,
        Error = 3,
    }
}
