using System.Numerics;

namespace Engine;

/// <summary>Keyboard, mouse and simulated touch input of the current frame.</summary>
public static class Input
{
    private static InputState State => EngineRuntime.Current.Input;

    public static bool GetKey(KeyCode key) => State.IsHeld(key);
    public static bool GetKeyDown(KeyCode key) => State.WentDown(key);
    public static bool GetKeyUp(KeyCode key) => State.WentUp(key);
    public static bool anyKey => State.AnyHeld;
    public static bool anyKeyDown => State.AnyDown;

    /// <summary>Text typed since the last frame; backspace arrives as '\b' and enter as '\n'.</summary>
    public static string inputString => State.TextThisFrame;

    public static string compositionString => State.Composition;
    public static IMECompositionMode imeCompositionMode { get; set; } = IMECompositionMode.Auto;
    public static Vector2 compositionCursorPos { get; set; }

    /// <summary>Pointer position in screen pixels, origin bottom-left.</summary>
    public static Vector2 mousePosition => State.MousePosition;
    public static Vector2 mouseScrollDelta => State.ScrollDelta;
    public static bool mousePresent => State.MousePresent;

    public static bool GetMouseButton(int button) => button is >= 0 and <= 2 && State.IsHeld(KeyCode.Mouse0 + button);
    public static bool GetMouseButtonDown(int button) => button is >= 0 and <= 2 && State.WentDown(KeyCode.Mouse0 + button);
    public static bool GetMouseButtonUp(int button) => button is >= 0 and <= 2 && State.WentUp(KeyCode.Mouse0 + button);

    public static bool touchSupported => true;
    public static bool multiTouchEnabled { get; set; }

    /// <summary>One simulated finger while the primary button is down, and in the frame it is released.</summary>
    public static int touchCount => GetMouseButton(0) || GetMouseButtonUp(0) ? 1 : 0;

    public static Touch GetTouch(int index)
    {
        if (index != 0 || touchCount == 0) throw new ArgumentOutOfRangeException(nameof(index), "no such touch");
        var s = State;
        var phase = s.WentDown(KeyCode.Mouse0) ? TouchPhase.Began
            : s.WentUp(KeyCode.Mouse0) ? TouchPhase.Ended
            : s.MouseDelta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
        return new Touch(0, s.MousePosition, s.MouseDelta, phase, s.TapCount);
    }
}

/// <summary>The system clipboard. The window host installs the desktop one; headless it is kept in memory.</summary>
public static class Clipboard
{
    private static string _memory = string.Empty;

    public static Func<string>? Reader { get; set; }
    public static Action<string>? Writer { get; set; }

    public static string Text
    {
        get
        {
            try { return Reader?.Invoke() ?? _memory; }
            catch (Exception e)
            {
                PlatformLog.LogWarning("[Clipboard] read failed: " + e.Message);
                return string.Empty;
            }
        }
        set
        {
            _memory = value ?? string.Empty;
            try { Writer?.Invoke(_memory); }
            catch (Exception e) { PlatformLog.LogWarning("[Clipboard] write failed: " + e.Message); }
        }
    }
}
