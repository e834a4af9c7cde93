namespace Engine;

/// <summary>A rectangle of whole pixels; (x, y) is its bottom-left corner.</summary>
public record struct RectInt(int x, int y, int width, int height)
{
    public readonly int xMin => x;
    public readonly int yMin => y;
    public readonly int xMax => x + width;
    public readonly int yMax => y + height;

    public override readonly string ToString() => $"(x:{x}, y:{y}, width:{width}, height:{height})";
}
