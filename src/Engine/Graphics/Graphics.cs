using System.Diagnostics.CodeAnalysis;

namespace Engine;

/// <summary>
/// Carries out texture copies. The default, <see cref="CpuGraphicsBackend"/>, works on CPU pixels; a GPU
/// back end installs itself in <see cref="Graphics.Backend"/>. Arguments arrive checked: live, non-null.
/// </summary>
public interface IGraphicsBackend
{
    /// <summary>Draws <paramref name="source"/> stretched over all of <paramref name="dest"/>.</summary>
    void Blit(Texture source, RenderTexture dest);

    /// <summary>Copies all of <paramref name="source"/> into <paramref name="dest"/>, stretched when the sizes differ.</summary>
    void CopyTexture(Texture source, Texture dest);

    /// <summary>
    /// Brings the CPU copy of a render texture whose GPU copy is newer up to date, by handing the GPU
    /// pixels to its internal StoreReadBack. Called before CPU reads such as <see cref="Texture2D.ReadPixels"/>.
    /// </summary>
    void ReadBack(RenderTexture rt);
}

/// <summary>Texture copies through the installed <see cref="Backend"/>.</summary>
public static class Graphics
{
    private static IGraphicsBackend _backend = CpuGraphicsBackend.Instance;

    /// <summary>The back end in use; setting null restores the CPU one.</summary>
    [AllowNull]
    public static IGraphicsBackend Backend
    {
        get => _backend;
        set => _backend = value ?? CpuGraphicsBackend.Instance;
    }

    /// <summary>Stretches <paramref name="source"/> over all of <paramref name="dest"/> (created if needed), sampled by the source's filter mode.</summary>
    public static void Blit(Texture? source, RenderTexture? dest)
    {
        if (!Check(source, "source", nameof(Blit)) || !Check(dest, "destination", nameof(Blit))) return;
        Run(() => Backend.Blit(source!, dest!));
    }

    /// <summary>Copies all of <paramref name="source"/> into <paramref name="dest"/>, stretched when the sizes differ.</summary>
    public static void CopyTexture(Texture? source, Texture? dest)
    {
        if (!Check(source, "source", nameof(CopyTexture)) || !Check(dest, "destination", nameof(CopyTexture))) return;
        Run(() => Backend.CopyTexture(source!, dest!));
    }

    private static bool Check(Texture? texture, string role, string operation)
    {
        if (texture.IsLive()) return true;
        PlatformLog.LogWarning($"Graphics.{operation}: the {role} texture is {(texture is null ? "missing" : "destroyed")}");
        return false;
    }

    private static void Run(Action copy)
    {
        try { copy(); }
        catch (Exception e) { PlatformLog.LogException(e); }
    }
}

/// <summary>Copies on CPU pixels, resampling when sizes differ: the back end of headless runs and tests.</summary>
public sealed class CpuGraphicsBackend : IGraphicsBackend
{
    public static readonly CpuGraphicsBackend Instance = new();

    private CpuGraphicsBackend() { }

    public void Blit(Texture source, RenderTexture dest) => CopyTexture(source, dest);

    public void CopyTexture(Texture source, Texture dest)
    {
        var from = source.SurfaceForCopy();
        if (from is null)
        {
            PlatformLog.LogWarning($"Graphics: the source '{source.name}' has no storage; nothing copied");
            return;
        }
        var copy = from.ResampledTo(dest.width, dest.height, source.filterMode, source.wrapMode);
        switch (dest)
        {
            case RenderTexture rt:
                rt.ReceiveCopy(copy);
                break;
            case Texture2D tex:
                tex.ReceiveCopy(copy);
                break;
            default:
                PlatformLog.LogWarning($"Graphics: cannot copy into a {dest.GetType().Name}");
                break;
        }
    }

    /// <summary>Headless the CPU copy is the only copy; nothing to fetch.</summary>
    public void ReadBack(RenderTexture rt) { }
}
