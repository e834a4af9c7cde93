namespace Engine;

/// <summary>State of a clip's sample data.</summary>
public enum AudioDataLoadState
{
    Unloaded = 0,
    Loading = 1,
    Loaded = 2,
    Failed = 3,
}

/// <summary>How a clip's data is held: decoded whole in memory, or fed to the device piece by piece.</summary>
public enum AudioClipLoadType
{
    DecompressOnLoad = 0,
    Streaming = 2,
}

/// <summary>Container formats a clip can be loaded from. ACC is AAC (raw ADTS or in an MP4/M4A box).</summary>
public enum AudioType
{
    UNKNOWN = 0,
    ACC = 1,
    AIFF = 2,
    MPEG = 13,
    OGGVORBIS = 14,
    WAV = 20,
}

/// <summary>
/// A sound: interleaved float samples in -1..1 with a channel count (1 or 2) and a sample rate.
/// <see cref="samples"/> counts sample frames (one value per channel each).
/// </summary>
/// <remarks>
/// AAC/M4A files are the exception: they load as <see cref="AudioClipLoadType.Streaming"/> clips that
/// keep only the file's path and header facts and play through libVLC, so their samples cannot be read.
/// </remarks>
public sealed class AudioClip : EngineObject
{
    /// <summary>Clock rate of a streamed clip whose sample rate is unknown: positions count milliseconds.</summary>
    private const int FallbackClockRate = 1000;

    private float[] _data = Array.Empty<float>();
    private double _streamSeconds;

    private AudioClip(string name)
    {
        this.name = name;
    }

    /// <summary>Sample frames (per channel).</summary>
    public int samples { get; private set; }
    public int channels { get; private set; }
    public int frequency { get; private set; }

    /// <summary>Duration in seconds; 0 for a streamed clip whose length is not known yet.</summary>
    public float length => StreamPath != null ? (float)_streamSeconds : frequency > 0 ? (float)((double)samples / frequency) : 0f;

    public AudioDataLoadState loadState { get; private set; }
    public AudioClipLoadType loadType { get; private set; }

    /// <summary>Interleaved samples; the device layer reads them directly.</summary>
    internal float[] Data => _data;

    /// <summary>Grows whenever the samples change, so the device layer knows its copy is stale.</summary>
    internal int Version { get; private set; }

    internal bool IsPlayable => !IsDestroyed && loadState == AudioDataLoadState.Loaded;

    /// <summary>The file a libVLC-played clip comes from; null for clips with samples in memory.</summary>
    internal string? StreamPath { get; private set; }

    /// <summary>Frames per second of the sources' playback clock: the sample rate when known.</summary>
    internal int ClockRate => frequency > 0 ? frequency : FallbackClockRate;

    /// <summary>The clip's length in clock frames; 0 for a streamed clip of unknown length.</summary>
    internal int ClockFrames => StreamPath == null ? samples : (int)Math.Round(_streamSeconds * ClockRate);

    /// <summary>
    /// Makes sure the data is available. Decoded clips are loaded once made, so this only reports:
    /// true while the data is loaded or loading, false when loading failed.
    /// </summary>
    public bool LoadAudioData() => loadState is AudioDataLoadState.Loaded or AudioDataLoadState.Loading;

    /// <summary>
    /// Copies samples starting at frame <paramref name="offsetSamples"/> into <paramref name="data"/>
    /// (interleaved, as many values as it holds), wrapping past the end of the clip.
    /// </summary>
    public bool GetData(float[] data, int offsetSamples)
    {
        if (!CheckAccess(data, offsetSamples, "GetData")) return false;
        var start = (int)((long)offsetSamples % samples) * channels;
        for (int i = 0, j = start; i < data.Length; i++)
        {
            data[i] = _data[j];
            if (++j == _data.Length) j = 0;
        }
        return true;
    }

    /// <summary>Writes interleaved <paramref name="data"/> from frame <paramref name="offsetSamples"/>, wrapping past the end.</summary>
    public bool SetData(float[] data, int offsetSamples)
    {
        if (!CheckAccess(data, offsetSamples, "SetData")) return false;
        var start = (int)((long)offsetSamples % samples) * channels;
        var count = Math.Min(data.Length, _data.Length);
        for (int i = 0, j = start; i < count; i++)
        {
            _data[j] = data[i];
            if (++j == _data.Length) j = 0;
        }
        Version++;
        return true;
    }

    private bool CheckAccess(float[]? data, int offsetSamples, string what)
    {
        if (data == null)
        {
            PlatformLog.LogWarning($"[AudioClip] {what} on '{name}': the buffer is null");
            return false;
        }
        if (StreamPath != null)
        {
            PlatformLog.LogWarning($"[AudioClip] {what} on '{name}': the clip streams through libVLC and has no samples in memory");
            return false;
        }
        if (IsDestroyed || loadState != AudioDataLoadState.Loaded)
        {
            PlatformLog.LogWarning($"[AudioClip] {what} on '{name}': its data is not loaded ({loadState})");
            return false;
        }
        if (offsetSamples < 0)
        {
            PlatformLog.LogWarning($"[AudioClip] {what} on '{name}': negative offset {offsetSamples}");
            return false;
        }
        return samples > 0;
    }

    /// <summary>
    /// A silent clip of <paramref name="lengthSamples"/> frames to fill with <see cref="SetData"/>.
    /// <paramref name="stream"/> makes the device feed it in pieces instead of as one buffer.
    /// </summary>
    public static AudioClip? Create(string name, int lengthSamples, int channels, int frequency, bool stream = false)
    {
        var problem = lengthSamples <= 0 ? $"length {lengthSamples} samples"
            : channels is < 1 or > 2 ? $"{channels} channels (1 or 2 are supported)"
            : frequency <= 0 ? $"frequency {frequency}"
            : (long)lengthSamples * channels > Array.MaxLength ? "too many samples"
            : null;
        if (problem != null)
        {
            PlatformLog.LogError($"[AudioClip] cannot create '{name}': {problem}");
            return null;
        }
        var clip = new AudioClip(name ?? string.Empty);
        clip.Fill(new DecodedAudio(new float[lengthSamples * channels], channels, frequency));
        clip.loadType = stream ? AudioClipLoadType.Streaming : AudioClipLoadType.DecompressOnLoad;
        return clip;
    }

    /// <summary>
    /// Loads and decodes a file (.wav, .ogg, .mp3) on the calling thread; null with a log line when it
    /// cannot. AAC/M4A files give a streamed clip played through libVLC, with only the header read here.
    /// </summary>
    public static AudioClip? LoadFromFile(string path)
    {
        var name = NameOf(path);
        if (AudioDecoding.SniffFile(path) == AudioType.ACC)
        {
            var info = VlcAudio.Open(path, out var reason);
            if (info == null)
            {
                LogFailure(name, reason);
                return null;
            }
            return CreateStreamed(name, info);
        }
        var result = AudioDecoding.DecodeFile(path, out var error);
        if (result == null)
        {
            LogFailure(name, error);
            return null;
        }
        var clip = new AudioClip(name);
        clip.Fill(result);
        return clip;
    }

    /// <summary>
    /// Decodes a file on a worker thread. The operation's clip exists at once in the Loading state and
    /// turns Loaded, or Failed with a log line, on the main thread when the operation completes.
    /// </summary>
    public static AudioClipLoadOperation LoadFromFileAsync(string path)
    {
        var clip = new AudioClip(NameOf(path)) { loadState = AudioDataLoadState.Loading };
        var context = MainThread.Context;
        var op = new AudioClipLoadOperation(clip);
        op.WorkerTask = Task.Run(() =>
        {
            DecodedAudio? result = null;
            StreamedAudioInfo? streamed = null;
            string? error;
            try
            {
                if (AudioDecoding.SniffFile(path) == AudioType.ACC) streamed = VlcAudio.Open(path, out error);
                else result = AudioDecoding.DecodeFile(path, out error);
            }
            catch (Exception e)
            {
                error = e.Message;
            }
            context.Post(_ =>
            {
                if (streamed != null) op.FinishStream(streamed);
                else op.Finish(result, error);
            }, null);
        });
        return op;
    }

    /// <summary>Decodes an encoded file held in memory; null with a log line when it cannot.</summary>
    public static AudioClip? LoadFromBytes(byte[] bytes, AudioType type, string name = "")
    {
        var result = AudioDecoding.Decode(bytes, type, out var error);
        if (result == null)
        {
            LogFailure(name, error);
            return null;
        }
        var clip = new AudioClip(name ?? string.Empty);
        clip.Fill(result);
        return clip;
    }

    internal void Fill(DecodedAudio decoded)
    {
        _data = decoded.Samples;
        channels = decoded.Channels;
        frequency = decoded.Frequency;
        samples = decoded.Samples.Length / decoded.Channels;
        loadState = AudioDataLoadState.Loaded;
        Version++;
    }

    internal static AudioClip CreateStreamed(string name, StreamedAudioInfo info)
    {
        var clip = new AudioClip(name);
        clip.FillStream(info);
        return clip;
    }

    internal void FillStream(StreamedAudioInfo info)
    {
        StreamPath = info.Path;
        channels = info.Channels;
        frequency = info.Frequency;
        loadType = AudioClipLoadType.Streaming;
        LearnStreamLength(info.Seconds);
        loadState = AudioDataLoadState.Loaded;
        Version++;
    }

    /// <summary>Sets a streamed clip's length, from its header or once a player knows it.</summary>
    internal void LearnStreamLength(double seconds)
    {
        if (StreamPath == null || !(seconds > 0)) return;
        _streamSeconds = seconds;
        samples = frequency > 0 ? (int)Math.Min(int.MaxValue, Math.Round(seconds * frequency)) : 0;
    }

    internal void MarkFailed(string? error)
    {
        loadState = AudioDataLoadState.Failed;
        LogFailure(name, error);
    }

    private static void LogFailure(string name, string? error) =>
        PlatformLog.LogWarning($"[AudioClip] cannot load '{name}': {error ?? "unknown error"}");

    private static string NameOf(string? path) => string.IsNullOrEmpty(path) ? string.Empty : Path.GetFileNameWithoutExtension(path);
}

/// <summary>A clip load running on a worker thread; <see cref="clip"/> is usable once <see cref="AsyncOperation.isDone"/>.</summary>
public sealed class AudioClipLoadOperation : AsyncOperation
{
    internal AudioClipLoadOperation(AudioClip clip) => this.clip = clip;

    /// <summary>The clip being loaded; check its <see cref="AudioClip.loadState"/> once done.</summary>
    public AudioClip clip { get; }

    internal Task WorkerTask { get; set; } = Task.CompletedTask;

    internal void Finish(DecodedAudio? result, string? error)
    {
        if (!clip.IsDestroyed)
        {
            if (result != null) clip.Fill(result);
            else clip.MarkFailed(error);
        }
        Complete();
    }

    internal void FinishStream(StreamedAudioInfo info)
    {
        if (!clip.IsDestroyed) clip.FillStream(info);
        Complete();
    }
}
