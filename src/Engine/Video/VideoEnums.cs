namespace Engine.Video;

/// <summary>Where a <see cref="VideoPlayer"/> takes its video from.</summary>
public enum VideoSource
{
    VideoClip = 0,
    Url = 1,
}

/// <summary>Where decoded frames go besides <see cref="VideoPlayer.texture"/>.</summary>
public enum VideoRenderMode
{
    /// <summary>Each frame is also drawn into <see cref="VideoPlayer.targetTexture"/>.</summary>
    RenderTexture = 0,
    /// <summary>Frames only reach <see cref="VideoPlayer.texture"/>.</summary>
    APIOnly = 1,
}

/// <summary>How a frame is fitted into a target texture of another shape.</summary>
public enum VideoAspectRatio
{
    /// <summary>The frame spans the target's width; rows beyond the target are cut, missing rows are black.</summary>
    FitHorizontally = 0,
    /// <summary>The whole frame is shown, as large as fits; the rest of the target is black.</summary>
    FitInside = 1,
    /// <summary>The frame covers the target, ignoring its shape.</summary>
    Stretch = 2,
}

/// <summary>Where a player's sound goes.</summary>
public enum VideoAudioOutputMode
{
    /// <summary>No sound; audio is not even decoded.</summary>
    None = 0,
    /// <summary>libVLC's own audio output, with the per-track direct volume and mute.</summary>
    Direct = 1,
    /// <summary>
    /// The sound still plays through libVLC's output (the engine mixer has no way in for a foreign
    /// stream), but volume and mute follow the target <see cref="AudioSource"/> of the track.
    /// </summary>
    AudioSource = 2,
}
