/*
 * Puts a null-tolerant front on the image methods of Texture2D and holds the decoder that turns
 * image bytes into a PixelSurface. The ImageConversion methods log a warning and return false or
 * an empty array when no texture is given, and otherwise forward to the texture.
 * ImageDecoder.TryDecode checks the input, decodes it, checks the result and flips the rows,
 * reporting a rejected image through its problem text.
 */
using StbImageSharp;

namespace Engine;

/// <summary>Image file encoding and decoding for <see cref="Texture2D"/>.</summary>
public static class ImageConversion
{
    /// <inheritdoc cref="Texture2D.LoadImage"/>
    public static bool LoadImage(Texture2D? tex, byte[]? data, bool markNonReadable = false)
    {
        if (tex is null)
        {
            PlatformLog.LogWarning("ImageConversion.LoadImage: no texture given");
            return false;
        }
        return tex.LoadImage(data, markNonReadable);
    }

    /// <inheritdoc cref="Texture2D.EncodeToPNG"/>
    public static byte[] EncodeToPNG(Texture2D? tex)
    {
        if (tex is not null) return tex.EncodeToPNG();
        PlatformLog.LogWarning("ImageConversion.EncodeToPNG: no texture given");
        return Array.Empty<byte>();
    }

    /// <inheritdoc cref="Texture2D.EncodeToJPG"/>
    public static byte[] EncodeToJPG(Texture2D? tex, int quality = 75)
    {
        if (tex is not null) return tex.EncodeToJPG(quality);
        PlatformLog.LogWarning("ImageConversion.EncodeToJPG: no texture given");
        return Array.Empty<byte>();
    }
}

/// <summary>Turns image file bytes into an RGBA surface, bottom row first.</summary>
internal static class ImageDecoder
{
    /// <summary>
    /// On false, surface is null and problem says why; on true, problem is empty.
    /// </summary>
    public static bool TryDecode(byte[]? data, out PixelSurface surface, out string problem)
    {
        surface = null!;
        if (data is null || data.Length == 0)
        {
            problem = "no image data";
            return false;
        }

        ImageResult image;
        try
        {
            // Four components are requested whatever the file holds, which is what the stride of w
            // * 4 below relies on.
            image = ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e)
        {
            problem = $"cannot decode {data.Length} bytes as an image ({e.Message})";
            return false;
        }

        if (image is null || image.Data is null)
        {
            problem = $"cannot decode {data.Length} bytes as an image";
            return false;
        }
        int w = image.Width, h = image.Height;
        if (w is < 1 or > Texture.MaxSize || h is < 1 or > Texture.MaxSize)
        {
            problem = $"decoded size {w}x{h} is out of range 1..{Texture.MaxSize}";
            return false;
        }
        var stride = w * 4;
        // A shorter buffer would make the row slices below run past its end.
        if (image.Data.Length < stride * h)
        {
            problem = $"decoder returned {image.Data.Length} bytes for {w}x{h}";
            return false;
        }

        // Files store the top row first; textures keep the bottom row first.
        var pixels = new byte[stride * h];
        // With h = 3, row 0 goes to offset 2 * stride and row 2 to offset 0.
        for (var row = 0; row < h; row++)
            image.Data.AsSpan(row * stride, stride).CopyTo(pixels.AsSpan((h - 1 - row) * stride));
        surface = new PixelSurface(w, h, pixels);
        problem = string.Empty;
        return true;
    }
}
