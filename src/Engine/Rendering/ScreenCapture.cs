namespace Engine.Rendering;

/// <summary>Screenshots of what the window shows: the canvases drawn now over the clear colour.</summary>
public static class ScreenCapture
{
    /// <summary>
    /// Draws the frame now and returns the back buffer as a readable texture (bottom row first, opaque).
    /// Headless there is no window: a warning and a black texture of the screen size.
    /// </summary>
    public static Texture2D CaptureScreenshotAsTexture()
    {
        var renderer = UIRenderer.Current;
        if (renderer == null)
        {
            PlatformLog.LogWarning("[ScreenCapture] no window to capture; returning a black texture");
            var blank = new Texture2D(Screen.width, Screen.height) { name = "Screenshot" };
            var black = new Color32[blank.width * blank.height];
            Array.Fill(black, new Color32(0, 0, 0, 255));
            blank.SetPixels32(black);
            blank.Apply();
            return blank;
        }
        renderer.RenderFrame();
        return renderer.ReadBackBuffer();
    }

    /// <summary>Writes a PNG screenshot to <paramref name="path"/>; true when written. Problems log and give false.</summary>
    public static bool CaptureScreenshot(string? path)
    {
        if (string.IsNullOrWhiteSpace(path))
        {
            PlatformLog.LogWarning("[ScreenCapture] CaptureScreenshot needs a file path");
            return false;
        }
        if (UIRenderer.Current == null)
        {
            PlatformLog.LogWarning($"[ScreenCapture] no window to capture; '{path}' not written");
            return false;
        }
        var texture = CaptureScreenshotAsTexture();
        try
        {
            return WritePng(texture, path);
        }
        finally
        {
            EngineObject.DestroyImmediate(texture);
        }
    }

    /// <summary>The back buffer as it is, without drawing again: for the window, right after it drew a frame.</summary>
    public static bool WriteBackBuffer(UIRenderer renderer, string path)
    {
        var texture = renderer.ReadBackBuffer();
        try
        {
            return WritePng(texture, path);
        }
        finally
        {
            EngineObject.DestroyImmediate(texture);
        }
    }

    private static bool WritePng(Texture2D texture, string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            if (Path.GetDirectoryName(full) is { Length: > 0 } dir) Directory.CreateDirectory(dir);
            File.WriteAllBytes(full, texture.EncodeToPNG());
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            PlatformLog.LogWarning($"[ScreenCapture] cannot write '{path}': {e.Message}");
            return false;
        }
    }
}
