using Engine.Tests.Core;

namespace Engine.Tests.Graphics;

/// <summary>A fresh host and log capture per test, with the graphics statics put back afterwards.</summary>
public abstract class GraphicsTestBase : EngineTestBase
{
    protected GraphicsTestBase()
    {
        ResetStatics();
        Log = new LogCapture();
    }

    protected LogCapture Log { get; }

    public override void Dispose()
    {
        Log.Dispose();
        ResetStatics();
        base.Dispose();
    }

    private static void ResetStatics()
    {
        RenderTexture.active = null;
        RenderTexture.ClearTemporaryPool();
        global::Engine.Graphics.Backend = null;
        Texture.NativeRelease = null;
    }

    /// <summary>A texture whose pixel (x, y) is (x * 10, y * 10, 7, 255), so any misplaced texel shows.</summary>
    protected static Texture2D Coordinates(int width, int height)
    {
        var tex = new Texture2D(width, height);
        var pixels = new Color32[width * height];
        for (var y = 0; y < height; y++)
        for (var x = 0; x < width; x++)
            pixels[y * width + x] = new Color32((byte)(x * 10), (byte)(y * 10), 7, 255);
        tex.SetPixels32(pixels);
        tex.Apply();
        return tex;
    }

    /// <summary>A texture whose red channel takes the given values, bottom row first; other channels fixed.</summary>
    protected static Texture2D RedValues(int width, int height, params byte[] reds)
    {
        var tex = new Texture2D(width, height);
        tex.SetPixels32(reds.Select(r => new Color32(r, 0, 0, 255)).ToArray());
        return tex;
    }

    protected static byte[] Reds(Texture2D tex) => tex.GetPixels32().Select(c => c.r).ToArray();

    protected static Color32 At(Texture tex, int x, int y)
    {
        var s = tex.SurfaceForCopy()!;
        return s.Get(x, y);
    }
}
