namespace Engine;

public enum ScreenOrientation
{
    Portrait = 1,
    PortraitUpsideDown = 2,
    LandscapeLeft = 3,
    LandscapeRight = 4,
    AutoRotation = 5,
    Landscape = LandscapeLeft,
}

/// <summary>
/// The size of the window's drawable area in pixels. The window host reports changes through
/// <see cref="SetSize"/>; root canvases and canvas scalers follow <see cref="sizeChanged"/>.
/// </summary>
public static class Screen
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;

    public static int width { get; private set; } = DefaultWidth;
    public static int height { get; private set; } = DefaultHeight;

    /// <summary>Logical dots per inch the toolkit assumes for the display.</summary>
    public static float dpi => 96f;

    public static ScreenOrientation orientation => height > width ? ScreenOrientation.Portrait : ScreenOrientation.LandscapeLeft;

    /// <summary>
    /// Seconds of inactivity before the display may sleep; <see cref="SleepTimeout.NeverSleep"/> keeps it on.
    /// The desktop window already keeps the screen awake while it runs, so the value is only kept.
    /// </summary>
    public static int sleepTimeout { get; set; } = SleepTimeout.SystemSetting;

    /// <summary>Raised after <see cref="width"/> or <see cref="height"/> changed.</summary>
    public static event Action? sizeChanged;

    /// <summary>Sets the drawable size; sizes below one pixel are refused with a warning.</summary>
    public static void SetSize(int newWidth, int newHeight)
    {
        if (newWidth <= 0 || newHeight <= 0)
        {
            PlatformLog.LogWarning($"[Screen] size {newWidth}x{newHeight} is not valid; keeping {width}x{height}");
            return;
        }
        if (newWidth == width && newHeight == height) return;
        width = newWidth;
        height = newHeight;
        var handlers = sizeChanged;
        if (handlers == null) return;
        foreach (Action handler in handlers.GetInvocationList())
        {
            try { handler(); }
            catch (Exception e) { PlatformLog.LogException(e); }
        }
    }
}

public static class SleepTimeout
{
    public const int NeverSleep = -1;
    public const int SystemSetting = -2;
}

/// <summary>
/// Dynamic resolution: the fraction of the screen size the scene renders at. The desktop back end
/// always renders at full size, so the factors are only kept, clamped to 0.1..1.
/// </summary>
public static class ScalableBufferManager
{
    public static float widthScaleFactor { get; private set; } = 1f;
    public static float heightScaleFactor { get; private set; } = 1f;

    public static void ResizeBuffers(float widthScale, float heightScale)
    {
        widthScaleFactor = Clamp(widthScale);
        heightScaleFactor = Clamp(heightScale);
    }

    private static float Clamp(float v) => float.IsNaN(v) ? 1f : Math.Clamp(v, 0.1f, 1f);
}
