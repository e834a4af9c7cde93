using System.Numerics;
using Engine.Hosting;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Render.Tests;

/// <summary>
/// Opens one window, draws a scene of images, masks and a render texture built in code, and keeps what
/// the tests check: the screenshot, read-backs and upload counts. Everything GPU-side happens here, on
/// the window's thread; the tests only read the results.
/// </summary>
public sealed class WindowRenderFixture
{
    public const int Width = 320;
    public const int Height = 240;

    public WindowRenderFixture()
    {
        if (DisplayFactAttribute.MissingDisplay != null) return;
        using var game = new HarnessGame(Width, Height, Run);
        game.Run();
        Failure = game.Failure;
        Ran = true;
    }

    public bool Ran { get; }
    public Exception? Failure { get; }

    /// <summary>The screenshot, bottom row first.</summary>
    public Color32[] Screenshot { get; private set; } = Array.Empty<Color32>();
    public (int Width, int Height) ScreenshotSize { get; private set; }
    public int LastBatchCount { get; private set; }
    public int DrawItemCount { get; private set; }

    public int UploadsOnRedraw { get; private set; } = -1;
    public int UploadsAfterOneChange { get; private set; } = -1;
    public bool ReleasedOnDestroy { get; private set; }

    /// <summary>A 16x16 render texture blitted on the GPU from a 4x4 texture, blue below and red above, read back by <see cref="Texture2D.ReadPixels"/>.</summary>
    public Color32[] ReadBackPixels { get; private set; } = Array.Empty<Color32>();

    /// <summary>The same render texture copied into a <see cref="Texture2D"/> with <see cref="Graphics.CopyTexture"/>.</summary>
    public Color32[] CopiedPixels { get; private set; } = Array.Empty<Color32>();

    /// <summary>A half-transparent colour after a GPU blit and a read-back.</summary>
    public Color32 TranslucentRoundTrip { get; private set; }

    public Color32 At(int x, int y) => Screenshot[y * ScreenshotSize.Width + x];

    public void ThrowIfFailed()
    {
        Assert.True(Ran, "the window did not run");
        if (Failure != null) throw new Xunit.Sdk.XunitException($"the window scenario failed: {Failure}");
    }

    private void Run(HarnessGame game)
    {
        using var host = new TestHost();
        Screen.SetSize(Width, Height);
        var renderer = game.Renderer;

        // GPU copies first: the scene shows the render texture.
        var stripes = Texture(4, 4, (_, y) => y < 2 ? new Color32(0, 0, 255, 255) : new Color32(255, 0, 0, 255));
        var target = new RenderTexture(16, 16) { filterMode = FilterMode.Point };
        Graphics.Blit(stripes, target);
        RenderTexture.active = target;
        var read = new Texture2D(16, 16);
        read.ReadPixels(new RectInt(0, 0, 16, 16), 0, 0);
        ReadBackPixels = read.GetPixels32();
        var copy = new Texture2D(16, 16);
        Graphics.CopyTexture(target, copy);
        CopiedPixels = copy.GetPixels32();

        var translucent = Texture(1, 1, (_, _) => new Color32(200, 100, 50, 128));
        var small = new RenderTexture(4, 4);
        Graphics.Blit(translucent, small);
        RenderTexture.active = small;
        var one = new Texture2D(4, 4);
        one.ReadPixels(new RectInt(0, 0, 4, 4), 0, 0);
        TranslucentRoundTrip = one.GetPixel(1, 1);
        RenderTexture.active = null;

        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        var root = canvas.transform;

        // Row 1: solid, blended, faded by a group, nine-sliced.
        Box("red", root, 10, 10, 60, 60, new Color(1, 0, 0, 1));
        Box("blue", root, 40, 10, 90, 60, new Color(0, 0, 1, 0.5f));
        var groupHolder = Rect("group", root, 100, 10, 140, 60);
        groupHolder.gameObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        Box("green", groupHolder, 0, 0, 40, 50, new Color(0, 1, 0, 1));
        var frame = Texture(30, 30, (x, y) => x < 10 || x >= 20 || y < 10 || y >= 20 ? new Color32(255, 255, 255, 255) : new Color32(0, 255, 0, 255));
        frame.filterMode = FilterMode.Point;
        var sliced = Box("sliced", root, 150, 10, 250, 70, Color.white);
        sliced.sprite = Sprite.Create(frame, new UI.Rect(0, 0, 30, 30), new Vector2(0.5f, 0.5f), 100f, 0, SpriteMeshType.FullRect, new Vector4(10, 10, 10, 10));
        sliced.type = Image.Type.Sliced;

        // Row 2: radial fill, rect mask, stencil mask with a nested mask and an inverted child, the render texture.
        var radial = Box("radial", root, 10, 100, 90, 180, Color.white);
        radial.type = Image.Type.Filled;
        radial.fillMethod = Image.FillMethod.Radial360;
        radial.fillOrigin = (int)Image.Origin360.Top;
        radial.fillAmount = 0.25f;

        var viewport = Rect("viewport", root, 100, 110, 150, 160);
        viewport.gameObject.AddComponent<RectMask2D>();
        Box("yellow", viewport, -50, 0, 100, 50, new Color(1, 1, 0, 1));

        var disc = Texture(64, 64, (x, y) =>
        {
            var dx = x + 0.5f - 32f;
            var dy = y + 0.5f - 32f;
            return dx * dx + dy * dy <= 30f * 30f ? new Color32(255, 255, 255, 255) : new Color32(255, 255, 255, 0);
        });
        var mask = Box("mask", root, 160, 100, 240, 180, Color.white);
        mask.sprite = Sprite.Create(disc, new UI.Rect(0, 0, 64, 64), new Vector2(0.5f, 0.5f));
        mask.gameObject.AddComponent<Mask>().showMaskGraphic = false;
        Box("magenta", mask.transform, 0, 0, 80, 80, new Color(1, 0, 1, 1));
        // A nested mask: white only inside its 20x20 square; its pop must restore the stencil for the inverted fill after it.
        var nested = Box("nested", mask.transform, 30, 30, 50, 50, Color.white);
        nested.gameObject.AddComponent<Mask>().showMaskGraphic = false;
        Box("white", nested.transform, -30, -30, 50, 50, Color.white);
        var outside = Box("cyan", mask.transform, -5, -5, 85, 85, new Color(0, 1, 1, 1));
        outside.gameObject.AddComponent<MaskInverter>();

        var raw = Rect("raw", root, 260, 100, 310, 180).gameObject.AddComponent<RawImage>();
        raw.texture = target;

        // Top-left marker: a flipped read-back would show the red box here instead.
        Box("marker", root, 10, 210, 30, 230, Color.white);

        host.Step();
        var shot = ScreenCapture.CaptureScreenshotAsTexture();
        Screenshot = shot.GetPixels32();
        ScreenshotSize = (shot.width, shot.height);
        LastBatchCount = renderer.LastBatchCount;
        DrawItemCount = CanvasRenderList.Capture().items.Count;

        var before = renderer.UploadCount;
        renderer.RenderFrame();
        UploadsOnRedraw = renderer.UploadCount - before;
        frame.SetPixel(0, 0, Color.black);
        frame.Apply();
        before = renderer.UploadCount;
        renderer.RenderFrame();
        renderer.RenderFrame();
        UploadsAfterOneChange = renderer.UploadCount - before;

        var handle = (GpuTexture)frame.NativeHandle!;
        EngineObject.DestroyImmediate(frame);
        ReleasedOnDestroy = handle.Texture.IsDisposed && frame.NativeHandle == null;
    }

    private static Texture2D Texture(int width, int height, Func<int, int, Color32> pixel)
    {
        var texture = new Texture2D(width, height);
        var pixels = new Color32[width * height];
        for (var y = 0; y < height; y++)
        for (var x = 0; x < width; x++)
            pixels[y * width + x] = pixel(x, y);
        texture.SetPixels32(pixels);
        texture.Apply();
        return texture;
    }

    /// <summary>A rectangle from (x0, y0) to (x1, y1) measured from the parent's bottom-left corner (screen pixels under the canvas).</summary>
    private static RectTransform Rect(string name, Transform parent, float x0, float y0, float x1, float y1)
    {
        var rt = new GameObject(name, typeof(RectTransform)).GetComponent<RectTransform>()!;
        rt.SetParent(parent, false);
        rt.anchorMin = rt.anchorMax = rt.pivot = Vector2.Zero;
        rt.anchoredPosition = new Vector2(x0, y0);
        rt.sizeDelta = new Vector2(x1 - x0, y1 - y0);
        return rt;
    }

    private static Image Box(string name, Transform parent, float x0, float y0, float x1, float y1, Color color)
    {
        var image = Rect(name, parent, x0, y0, x1, y1).gameObject.AddComponent<Image>();
        image.color = color;
        return image;
    }
}
