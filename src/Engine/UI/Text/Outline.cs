using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Outlines its graphic with four tinted copies of the mesh beneath it, moved diagonally by
/// <see cref="Shadow.effectDistance"/> (±x, ±y).
/// </summary>
public class Outline : Shadow
{
    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActive()) return;
        var d = effectDistance;
        AddCopiesBeneath(vh, new Vector2(d.X, d.Y), new Vector2(d.X, -d.Y), new Vector2(-d.X, d.Y), new Vector2(-d.X, -d.Y));
    }
}
