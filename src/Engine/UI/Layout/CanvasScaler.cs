using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Sets the scale factor of the root canvas on its object: fixed, or derived from the screen size against
/// a reference resolution. It applies when enabled, when the screen size changes and every frame in
/// which its result differs from the canvas's current factor; disabling it puts the factor back to 1.
/// </summary>
public class CanvasScaler : UIBehaviour
{
    public enum ScaleMode { ConstantPixelSize = 0, ScaleWithScreenSize = 1 }

    public enum ScreenMatchMode
    {
        /// <summary>Blends between matching the width (0) and the height (1) on a logarithmic scale.</summary>
        MatchWidthOrHeight = 0,
        /// <summary>Scales so the whole reference area fits on screen.</summary>
        Expand = 1,
        /// <summary>Scales so the reference area covers the screen.</summary>
        Shrink = 2,
    }

    private ScaleMode _uiScaleMode = ScaleMode.ConstantPixelSize;
    private float _scaleFactor = 1f;
    private Vector2 _referenceResolution = new(800f, 600f);
    private ScreenMatchMode _screenMatchMode = ScreenMatchMode.MatchWidthOrHeight;
    private float _matchWidthOrHeight;

    public ScaleMode uiScaleMode
    {
        get => _uiScaleMode;
        set { _uiScaleMode = value; Apply(); }
    }

    /// <summary>The factor used in <see cref="ScaleMode.ConstantPixelSize"/>; must be positive.</summary>
    public float scaleFactor
    {
        get => _scaleFactor;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value))
            {
                PlatformLog.LogWarning($"[CanvasScaler] scale factor {value} on '{name}' must be a positive number; ignored");
                return;
            }
            _scaleFactor = value;
            Apply();
        }
    }

    /// <summary>The screen size the UI was designed for; both sides must be positive.</summary>
    public Vector2 referenceResolution
    {
        get => _referenceResolution;
        set
        {
            if (!(value.X > 0f) || !(value.Y > 0f) || !float.IsFinite(value.X) || !float.IsFinite(value.Y))
            {
                PlatformLog.LogWarning($"[CanvasScaler] reference resolution {value} on '{name}' must be positive; ignored");
                return;
            }
            _referenceResolution = value;
            Apply();
        }
    }

    public ScreenMatchMode screenMatchMode
    {
        get => _screenMatchMode;
        set { _screenMatchMode = value; Apply(); }
    }

    /// <summary>0 matches the width, 1 the height; clamped to that range.</summary>
    public float matchWidthOrHeight
    {
        get => _matchWidthOrHeight;
        set
        {
            if (float.IsNaN(value))
            {
                PlatformLog.LogWarning($"[CanvasScaler] match value NaN on '{name}' ignored");
                return;
            }
            _matchWidthOrHeight = Math.Clamp(value, 0f, 1f);
            Apply();
        }
    }

    /// <summary>The factor the current settings give for a screen of the given size.</summary>
    public float ComputeScaleFactor(float screenWidth, float screenHeight)
    {
        if (_uiScaleMode == ScaleMode.ConstantPixelSize) return _scaleFactor;
        var byWidth = screenWidth / _referenceResolution.X;
        var byHeight = screenHeight / _referenceResolution.Y;
        return _screenMatchMode switch
        {
            ScreenMatchMode.Expand => MathF.Min(byWidth, byHeight),
            ScreenMatchMode.Shrink => MathF.Max(byWidth, byHeight),
            // Blending the logarithms makes match 0.5 treat doubling one side like halving the other.
            _ => MathF.Pow(2f, float.Lerp(MathF.Log2(byWidth), MathF.Log2(byHeight), _matchWidthOrHeight)),
        };
    }

    internal override void OnAttached()
    {
        base.OnAttached();
        if (gameObject.GetComponent<Canvas>() == null) gameObject.AddComponent<Canvas>();
    }

    protected override void OnEnable()
    {
        Screen.sizeChanged += Apply;
        Apply();
    }

    protected override void OnDisable()
    {
        Screen.sizeChanged -= Apply;
        var canvas = GetComponent<Canvas>();
        if (canvas != null) canvas.scaleFactor = 1f;
    }

    protected override void Update() => Apply();

    private void Apply()
    {
        if (!isActiveAndEnabled) return;
        var canvas = GetComponent<Canvas>();
        if (canvas == null || !canvas.isRootCanvas) return;
        var factor = ComputeScaleFactor(Screen.width, Screen.height);
        if (factor > 0f && float.IsFinite(factor) && factor != canvas.scaleFactor) canvas.scaleFactor = factor;
    }
}
