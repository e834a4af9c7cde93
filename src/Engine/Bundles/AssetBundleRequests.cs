using Engine.Networking;

namespace Engine;

/// <summary>An asset bundle being opened; <see cref="assetBundle"/> is set when it completes (null on failure).</summary>
public class AssetBundleCreateRequest : AsyncOperation
{
    internal AssetBundleCreateRequest() { }

    public AssetBundle? assetBundle { get; private set; }

    /// <summary>The part that runs off the main thread, for tests that must know when it ended.</summary>
    internal Task? Work { get; set; }

    internal void Finish(AssetBundle? bundle)
    {
        assetBundle = bundle;
        Complete();
    }
}

/// <summary>
/// A bundle downloaded by <see cref="AssetBundle.LoadFromUrl"/>. The web request stays reachable for its
/// status, byte count and downloaded data (to keep a copy on disk, say); <see cref="Dispose"/> aborts it.
/// </summary>
public sealed class AssetBundleDownloadRequest : AssetBundleCreateRequest, IDisposable
{
    internal AssetBundleDownloadRequest(string url, WebRequest webRequest)
    {
        this.url = url;
        this.webRequest = webRequest;
    }

    public string url { get; }

    public WebRequest webRequest { get; }

    /// <summary>Why no bundle came: the request's error (e.g. "HTTP/1.1 404 Not Found"), or why the data is not a bundle; null on success.</summary>
    public string? error { get; private set; }

    public long responseCode => webRequest.responseCode;

    public long downloadedBytes => webRequest.downloadedBytes;

    /// <summary>The downloaded bytes once the download succeeded; null before and on failure.</summary>
    public byte[]? data => isDone && webRequest.result == WebRequest.Result.Success ? webRequest.downloadHandler.data : null;

    internal void Finish(AssetBundle? bundle, string? problem)
    {
        error = bundle is null ? problem ?? "no bundle" : null;
        Finish(bundle);
    }

    public void Dispose() => webRequest.Dispose();
}

/// <summary>An asset being loaded from a bundle; <see cref="asset"/> is set when it completes (null when nothing fits).</summary>
public sealed class AssetBundleRequest : AsyncOperation
{
    internal AssetBundleRequest() { }

    public object? asset { get; private set; }

    internal Task? Work { get; set; }

    internal void Finish(object? value)
    {
        asset = value;
        Complete();
    }
}
