namespace Engine.Video;

/// <summary>One decoded frame: RGBA pixels bottom row first, and what the decoder knew when it made it.</summary>
internal sealed class VideoFrame
{
    public VideoFrame(int width, int height)
    {
        Surface = new PixelSurface(width, height, GC.AllocateUninitializedArray<byte>(width * height * 4));
    }

    public PixelSurface Surface { get; }
    public int Width => Surface.Width;
    public int Height => Surface.Height;

    /// <summary>The playback session that produced the frame; stale ones are dropped by the player.</summary>
    public int Generation { get; set; }

    /// <summary>Stopwatch timestamp of its display callback.</summary>
    public long Ticks { get; set; }
}

/// <summary>
/// Recycles frames of one size between the decode thread (renting) and the main thread (returning).
/// A frame handed over for good (a render texture kept it after the player let go) is forgotten, so
/// it is never written again; the pool makes a new one when it runs short.
/// </summary>
internal sealed class FramePool
{
    private readonly Lock _gate = new();
    private readonly List<VideoFrame> _free = new();
    private readonly HashSet<VideoFrame> _owned = new();
    private int _width;
    private int _height;

    public VideoFrame Rent(int width, int height)
    {
        lock (_gate)
        {
            if (width != _width || height != _height)
            {
                // A new size: frames of the old size stay with whoever holds them.
                _free.Clear();
                _owned.Clear();
                _width = width;
                _height = height;
            }
            if (_free.Count > 0)
            {
                var last = _free[^1];
                _free.RemoveAt(_free.Count - 1);
                return last;
            }
        }
        var frame = new VideoFrame(width, height);
        lock (_gate)
        {
            if (width == _width && height == _height) _owned.Add(frame);
        }
        return frame;
    }

    public void Return(VideoFrame? frame)
    {
        if (frame is null) return;
        lock (_gate)
        {
            if (_owned.Contains(frame) && !_free.Contains(frame)) _free.Add(frame);
        }
    }

    public void Forget(VideoFrame? frame)
    {
        if (frame is null) return;
        lock (_gate)
        {
            _owned.Remove(frame);
            _free.Remove(frame);
        }
    }

    /// <summary>Frames made so far of the current size and not forgotten.</summary>
    public int OwnedCount
    {
        get { lock (_gate) return _owned.Count; }
    }
}
