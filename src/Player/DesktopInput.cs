/*
 * Turns polled device state into change reports for the engine's InputState and connects the
 * engine clipboard to SDL. Each Poll compares the current keyboard and mouse snapshots with the
 * ones kept from the previous Poll, reports the differences and then replaces the snapshots. Typed
 * text takes another path: the window raises an event for each character, which is filtered and
 * passed on at once. The constructor joins both paths and installs the SDL library resolver before
 * the clipboard delegates can be used.
 */
using System.Runtime.InteropServices;
using Engine;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;

namespace Player;

/// <summary>Reports the window's keyboard, mouse and text input to the engine, once per update.</summary>
internal sealed class DesktopInput
{
    /// <summary>
    /// Built once for the class; a key without an entry here is not reported by Poll.
    /// </summary>
    private static readonly Dictionary<Keys, KeyCode> KeyMap = BuildKeyMap();
    private readonly InputState _state;
    private readonly GameWindow _window;
    /// <summary>
    /// Snapshots from the last Poll; a key, button or wheel change exists only relative to these.
    /// </summary>
    private KeyboardState _previousKeys;
    private MouseState _previousMouse;

    public DesktopInput(InputState state, GameWindow window)
    {
        _state = state;
        _window = window;
        window.TextInput += OnTextInput;
        // Must come before any clipboard call, because the resolver has to be in place when the
        // first SDL import is bound.
        SdlClipboard.Install();
        Clipboard.Reader = SdlClipboard.Get;
        Clipboard.Writer = SdlClipboard.Set;
    }

    private void OnTextInput(object? sender, TextInputEventArgs e)
    {
        // Committed text only: an input method delivers its result here once composed.
        var c = e.Character;
        // Enter may arrive as a carriage return; the engine gets a line feed. Backspace passes
        // too, while other control characters, such as tab or escape, are dropped.
        if (c == '\r') c = '\n';
        if (c == '\n' || c == '\b' || !char.IsControl(c)) _state.ReportText(c.ToString());
    }

    public void Poll(bool active, int screenHeight)
    {
        var keys = Keyboard.GetState();
        foreach (var (xna, code) in KeyMap)
        {
            var now = keys.IsKeyDown(xna);
            // Only transitions are reported, so a held key gives one report when it goes down and
            // one when it comes up.
            if (now != _previousKeys.IsKeyDown(xna)) _state.ReportKey(code, now);
        }
        _previousKeys = keys;

        var mouse = Mouse.GetState(_window);
        // The window counts y down from the top, the engine up from the bottom. At height 720, y 0
        // becomes 719 and y 719 becomes 0.
        _state.ReportMousePosition(new System.Numerics.Vector2(mouse.X, screenHeight - 1 - mouse.Y));
        if (active)
        {
            Report(0, mouse.LeftButton, _previousMouse.LeftButton);
            Report(1, mouse.RightButton, _previousMouse.RightButton);
            Report(2, mouse.MiddleButton, _previousMouse.MiddleButton);
            // The wheel value is a running total, so the movement is the difference from the last
            // snapshot; a difference of 240 is reported as 2.
            var wheel = mouse.ScrollWheelValue - _previousMouse.ScrollWheelValue;
            var hwheel = mouse.HorizontalScrollWheelValue - _previousMouse.HorizontalScrollWheelValue;
            if (wheel != 0 || hwheel != 0) _state.ReportScroll(new System.Numerics.Vector2(hwheel / 120f, wheel / 120f));
        }
        // Stored even while the window is inactive, so wheel movement made in that time does not
        // arrive as one jump on return.
        _previousMouse = mouse;
    }

    private void Report(int button, ButtonState now, ButtonState before)
    {
        if (now != before) _state.ReportMouseButton(button, now == ButtonState.Pressed);
    }

    private static Dictionary<Keys, KeyCode> BuildKeyMap()
    {
        var map = new Dictionary<Keys, KeyCode>
        {
            [Keys.Back] = KeyCode.Backspace, [Keys.Tab] = KeyCode.Tab, [Keys.Enter] = KeyCode.Return,
            [Keys.Pause] = KeyCode.Pause, [Keys.Escape] = KeyCode.Escape, [Keys.Space] = KeyCode.Space,
            [Keys.OemQuotes] = KeyCode.Quote, [Keys.OemComma] = KeyCode.Comma, [Keys.OemMinus] = KeyCode.Minus,
            [Keys.OemPeriod] = KeyCode.Period, [Keys.OemQuestion] = KeyCode.Slash, [Keys.OemSemicolon] = KeyCode.Semicolon,
            [Keys.OemPlus] = KeyCode.Equals, [Keys.OemOpenBrackets] = KeyCode.LeftBracket, [Keys.OemPipe] = KeyCode.Backslash,
            [Keys.OemCloseBrackets] = KeyCode.RightBracket, [Keys.OemTilde] = KeyCode.BackQuote, [Keys.Delete] = KeyCode.Delete,
            [Keys.Decimal] = KeyCode.KeypadPeriod, [Keys.Divide] = KeyCode.KeypadDivide, [Keys.Multiply] = KeyCode.KeypadMultiply,
            [Keys.Subtract] = KeyCode.KeypadMinus, [Keys.Add] = KeyCode.KeypadPlus,
            [Keys.Up] = KeyCode.UpArrow, [Keys.Down] = KeyCode.DownArrow, [Keys.Right] = KeyCode.RightArrow, [Keys.Left] = KeyCode.LeftArrow,
            [Keys.Insert] = KeyCode.Insert, [Keys.Home] = KeyCode.Home, [Keys.End] = KeyCode.End,
            [Keys.PageUp] = KeyCode.PageUp, [Keys.PageDown] = KeyCode.PageDown,
            [Keys.RightShift] = KeyCode.RightShift, [Keys.LeftShift] = KeyCode.LeftShift,
            [Keys.RightControl] = KeyCode.RightControl, [Keys.LeftControl] = KeyCode.LeftControl,
            [Keys.RightAlt] = KeyCode.RightAlt, [Keys.LeftAlt] = KeyCode.LeftAlt,
            [Keys.LeftWindows] = KeyCode.LeftCommand, [Keys.RightWindows] = KeyCode.RightCommand,
        };
        // These loops rely on consecutive values in both enums: i = 3 pairs D3 with Alpha3 and
        // NumPad3 with Keypad3.
        for (var i = 0; i < 10; i++)
        {
            map[Keys.D0 + i] = KeyCode.Alpha0 + i;
            map[Keys.NumPad0 + i] = KeyCode.Keypad0 + i;
        }
        for (var i = 0; i < 26; i++) map[Keys.A + i] = KeyCode.A + i;
        for (var i = 0; i < 12; i++) map[Keys.F1 + i] = KeyCode.F1 + i;
        return map;
    }
}

/// <summary>The desktop clipboard through the SDL library the window already uses.</summary>
internal static partial class SdlClipboard
{
    private const string Sdl = "SDL2";
    private static int _installed;

    /// <summary>Points our imports at the SDL build that ships beside the window library.</summary>
    public static void Install()
    {
        // The runtime accepts one resolver per assembly and throws on a second, so the atomic
        // exchange lets just the first caller through.
        if (Interlocked.Exchange(ref _installed, 1) == 1) return;
        NativeLibrary.SetDllImportResolver(typeof(SdlClipboard).Assembly, (name, assembly, path) =>
        {
            // Zero hands the name back to the runtime's normal library search.
            if (name != Sdl) return IntPtr.Zero;
            foreach (var candidate in new[] { "libSDL2-2.0.so.0", "libSDL2.so", "SDL2.dll", "libSDL2.dylib" })
            {
                if (NativeLibrary.TryLoad(candidate, assembly, path, out var handle)) return handle;
            }
            return IntPtr.Zero;
        });
    }

    [LibraryImport(Sdl, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SDL_SetClipboardText(string text);

    /// <summary>
    /// Returned as a raw pointer because the buffer belongs to SDL's allocator and must go back
    /// through SDL_free.
    /// </summary>
    [LibraryImport(Sdl)]
    private static partial IntPtr SDL_GetClipboardText();

    [LibraryImport(Sdl)]
    private static partial void SDL_free(IntPtr memory);

    public static string Get()
    {
        var ptr = SDL_GetClipboardText();
        if (ptr == IntPtr.Zero) return string.Empty;
        // The text is copied into a managed string before the finally block frees the native
        // buffer, even if the conversion throws.
        try { return Marshal.PtrToStringUTF8(ptr) ?? string.Empty; }
        finally { SDL_free(ptr); }
    }

    public static void Set(string text)
    {
        // SDL returns 0 on success; a refusal is logged and not thrown.
        if (SDL_SetClipboardText(text) != 0) PlatformLog.LogWarning("[Clipboard] the desktop clipboard refused the text");
    }
}
