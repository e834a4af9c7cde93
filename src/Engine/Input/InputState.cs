using System.Numerics;

namespace Engine;

/// <summary>
/// Input as the frame sees it. The window host (or a test) reports raw key, mouse and text events
/// between frames; at the start of each frame they become this frame's downs, ups and held keys, so
/// a key pressed and released between two frames still counts as down and up once.
/// Reporting is thread-safe; reading is for the main thread.
/// </summary>
public sealed class InputState
{
    private readonly Lock _gate = new();
    private readonly List<(KeyCode Key, bool Down)> _keyEvents = new();
    private readonly System.Text.StringBuilder _text = new();
    private Vector2 _rawMouse;
    private Vector2 _rawScroll;
    private string _rawComposition = string.Empty;

    private readonly HashSet<KeyCode> _held = new();
    private readonly HashSet<KeyCode> _down = new();
    private readonly HashSet<KeyCode> _up = new();
    private Vector2 _previousMouse;
    private int _tapCount;
    private double _lastTapTime = double.NegativeInfinity;

    public Vector2 MousePosition { get; private set; }
    public Vector2 MouseDelta { get; private set; }
    public Vector2 ScrollDelta { get; private set; }
    public string TextThisFrame { get; private set; } = string.Empty;
    public string Composition { get; private set; } = string.Empty;
    public bool MousePresent { get; set; } = true;

    // ---- reported by the host ----

    public void ReportKey(KeyCode key, bool down)
    {
        if (key == KeyCode.None) return;
        lock (_gate) _keyEvents.Add((key, down));
    }

    /// <summary>Mouse position in screen pixels, origin bottom-left, y up.</summary>
    public void ReportMousePosition(Vector2 position)
    {
        lock (_gate) _rawMouse = position;
    }

    public void ReportMouseButton(int button, bool down)
    {
        if (button is < 0 or > 2) return;
        ReportKey(KeyCode.Mouse0 + button, down);
    }

    public void ReportScroll(Vector2 delta)
    {
        lock (_gate) _rawScroll += delta;
    }

    /// <summary>Committed text (after any input method finished composing it).</summary>
    public void ReportText(string text)
    {
        if (string.IsNullOrEmpty(text)) return;
        lock (_gate) _text.Append(text);
    }

    /// <summary>Text an input method is still composing; empty when none.</summary>
    public void ReportComposition(string text)
    {
        lock (_gate) _rawComposition = text ?? string.Empty;
    }

    /// <summary>Releases every held key, as when the window loses focus and would miss the key-up.</summary>
    public void ReleaseAll()
    {
        lock (_gate)
        {
            foreach (var key in _held) _keyEvents.Add((key, false));
        }
    }

    // ---- frame ----

    internal void BeginFrame(double realtime)
    {
        _down.Clear();
        _up.Clear();
        lock (_gate)
        {
            foreach (var (key, isDown) in _keyEvents)
            {
                if (isDown)
                {
                    if (_held.Add(key)) _down.Add(key);
                }
                else if (_held.Remove(key) || _down.Contains(key))
                {
                    _up.Add(key);
                }
            }
            _keyEvents.Clear();
            TextThisFrame = _text.Length == 0 ? string.Empty : _text.ToString();
            _text.Clear();
            ScrollDelta = _rawScroll;
            _rawScroll = Vector2.Zero;
            Composition = _rawComposition;
            MousePosition = _rawMouse;
        }
        MouseDelta = MousePosition - _previousMouse;
        _previousMouse = MousePosition;
        if (_down.Contains(KeyCode.Mouse0))
        {
            _tapCount = realtime - _lastTapTime <= 0.3 ? _tapCount + 1 : 1;
            _lastTapTime = realtime;
        }
    }

    public bool IsHeld(KeyCode key) => _held.Contains(key);
    public bool WentDown(KeyCode key) => _down.Contains(key);
    public bool WentUp(KeyCode key) => _up.Contains(key);
    public bool AnyHeld => _held.Count > 0;
    public bool AnyDown => _down.Count > 0;

    internal int TapCount => _tapCount;
}
