/// <summary>Kind of the forced ad shown at a dead end.</summary>
public enum DeathAdType
{
    Rewarded = 0,
    Splash = 1,
    Interstitial = 2,
}

/// <summary>What follows a dead end.</summary>
public enum DeathPage
{
    /// <summary>Main screen.</summary>
    HOME = 0,
    /// <summary>Checkpoint screen.</summary>
    CHECKPOINT = 1,
    /// <summary>Carry on playing.</summary>
    GAME = 2,
    /// <summary>Back to the start.</summary>
    START_POINT = 3,
    /// <summary>Jump to the most recently saved checkpoint.</summary>
    RECENT_CHECKPOINT = 4,
}

/// <summary>Layout of the resident-variable strip.</summary>
public enum ReVariableDisPlayType
{
    HORIZONTAL = 0,
    VERTICAL = 1,
}
