namespace Engine.UI;

/// <summary>
/// A component on a graphic's object that changes the graphic's mesh after it is built (outlines,
/// shadows). Modifiers run in component order; one whose settings change calls
/// <see cref="Graphic.SetVerticesDirty"/> on its graphic.
/// </summary>
public interface IMeshModifier
{
    void ModifyMesh(VertexHelper vh);
}
