namespace Engine;

/// <summary>
/// A behaviour that draws an immediate-mode developer panel. Once <see cref="ImmediateGUI.Install"/> has run,
/// <see cref="OnGUI"/> is called once per frame, late (after every late update, before layout), on each
/// active and enabled behaviour implementing this, in execution order. Only there may <see cref="GUI"/>
/// and <see cref="GUILayout"/> be used.
/// </summary>
public interface IOnGUI
{
    void OnGUI();
}

/// <summary>Starts the immediate-mode GUI of the current runtime.</summary>
public static class ImmediateGUI
{
    /// <summary>
    /// Makes the hidden driver that calls <see cref="IOnGUI.OnGUI"/> every frame; again on a new runtime.
    /// Idempotent. Without it no panel is drawn.
    /// </summary>
    public static void Install() => ImmediateGuiContext.Current.EnsureDriver();

    /// <summary>True when the driver of the current runtime exists.</summary>
    public static bool isInstalled => ImmediateGuiContext.Current.HasDriver;
}
