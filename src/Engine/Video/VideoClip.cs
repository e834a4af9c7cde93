namespace Engine.Video;

/// <summary>
/// A video file the engine can play. Making one only records the path; size, frame rate and length
/// are read from the file's header the first time they are asked for (or taken from a player that
/// prepared the clip), never by decoding pictures.
/// </summary>
public sealed class VideoClip : EngineObject
{
    private readonly Lock _gate = new();
    private MediaProbe _probe;
    private bool _probeAttempted;

    private VideoClip(string path)
    {
        originalPath = path;
        name = Path.GetFileNameWithoutExtension(path);
    }

    /// <summary>Full path of the video file.</summary>
    public string originalPath { get; }

    /// <summary>Length in seconds; 0 when the header could not be read.</summary>
    public double length => Probe().DurationMs / 1000.0;

    public uint width => (uint)Probe().Width;
    public uint height => (uint)Probe().Height;
    public double frameRate => Probe().FrameRate;
    public ulong frameCount => (ulong)Math.Max(0, Math.Round(length * frameRate));
    public ushort audioTrackCount => (ushort)Probe().AudioTracks;

    /// <summary>A clip for the file at <paramref name="path"/>; null with a warning when there is no such file.</summary>
    public static VideoClip? FromFile(string? path)
    {
        if (string.IsNullOrWhiteSpace(path))
        {
            PlatformLog.LogWarning("VideoClip.FromFile: no path given");
            return null;
        }
        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            PlatformLog.LogWarning($"VideoClip.FromFile: '{path}' is not a usable path: {e.Message}");
            return null;
        }
        if (!File.Exists(full))
        {
            PlatformLog.LogWarning($"VideoClip.FromFile: no file at '{full}'");
            return null;
        }
        return new VideoClip(full);
    }

    /// <summary>The header facts, read once on first need (a blocking parse of the file's header).</summary>
    internal MediaProbe Probe()
    {
        lock (_gate)
        {
            if (_probeAttempted) return _probe;
            _probeAttempted = true;
        }
        var probe = VlcRuntime.ProbeFile(originalPath);
        if (!probe.Ok) PlatformLog.LogWarning($"VideoClip '{name}': cannot read the video header of '{originalPath}'");
        lock (_gate)
        {
            if (!_probe.Ok) _probe = probe;
            return _probe;
        }
    }

    /// <summary>Header facts without probing; false when none are known yet.</summary>
    internal bool TryGetProbe(out MediaProbe probe)
    {
        lock (_gate)
        {
            probe = _probe;
            return probe.Ok;
        }
    }

    /// <summary>Takes what a player's own parse of the file found, so later reads need no parse.</summary>
    internal void StoreProbe(MediaProbe probe)
    {
        if (!probe.Ok) return;
        lock (_gate)
        {
            _probe = probe;
            _probeAttempted = true;
        }
    }
}
