using System.Runtime.InteropServices;

namespace Engine.Render.Tests;

/// <summary>A fact that needs a window: skipped, saying why, when no X display can be opened (run under xvfb-run).</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    private static readonly Lazy<string?> Missing = new(Probe);

    public DisplayFactAttribute()
    {
        if (MissingDisplay is { } reason) Skip = reason;
    }

    /// <summary>Why no window can open here; null when one can.</summary>
    public static string? MissingDisplay => Missing.Value;

    private delegate IntPtr OpenDisplay(IntPtr name);
    private delegate int CloseDisplay(IntPtr display);

    private static string? Probe()
    {
        if (!OperatingSystem.IsLinux()) return null;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            return "no X display (DISPLAY is not set); run under xvfb-run -a";
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return null;
        try
        {
            var open = Marshal.GetDelegateForFunctionPointer<OpenDisplay>(NativeLibrary.GetExport(x11, "XOpenDisplay"));
            var close = Marshal.GetDelegateForFunctionPointer<CloseDisplay>(NativeLibrary.GetExport(x11, "XCloseDisplay"));
            var display = open(IntPtr.Zero);
            if (display == IntPtr.Zero)
                return $"the X display '{Environment.GetEnvironmentVariable("DISPLAY")}' cannot be opened; run under xvfb-run -a";
            close(display);
            return null;
        }
        finally
        {
            NativeLibrary.Free(x11);
        }
    }
}

/// <summary>A theory that needs a window; skipped like <see cref="DisplayFactAttribute"/>.</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute()
    {
        if (DisplayFactAttribute.MissingDisplay is { } reason) Skip = reason;
    }
}
