using Engine;

namespace Player;

/// <summary>
/// The debug console (F12 or `) is always on offer in the desktop player. The immediate GUI is not
/// installed here: it scans for panels every frame, so the panels that use it install it themselves.
/// </summary>
internal static class StartupFacilities
{
    [RuntimeInitializeOnLoadMethod(RuntimeInitializeLoadType.BeforeSceneLoad)]
    private static void Install() => DebugConsole.Install();
}
