using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Draws a copy of its graphic's mesh beneath it, moved by <see cref="effectDistance"/> and tinted
/// <see cref="effectColor"/>. Works on any graphic of the same object (text or image).
/// </summary>
public class Shadow : UIBehaviour, IMeshModifier
{
    private const float MaxDistance = 600f;

    private Color _effectColor = new(0f, 0f, 0f, 0.5f);
    private Vector2 _effectDistance = new(1f, -1f);
    private bool _useGraphicAlpha = true;

    public Color effectColor
    {
        get => _effectColor;
        set
        {
            if (_effectColor == value) return;
            _effectColor = value;
            Refresh();
        }
    }

    /// <summary>Offset of the copy in UI units, each axis within ±600.</summary>
    public Vector2 effectDistance
    {
        get => _effectDistance;
        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y))
            {
                PlatformLog.LogWarning($"[{GetType().Name}] effectDistance {value} on '{name}' is not finite; ignored");
                return;
            }
            value = Vector2.Clamp(value, new Vector2(-MaxDistance), new Vector2(MaxDistance));
            if (_effectDistance == value) return;
            _effectDistance = value;
            Refresh();
        }
    }

    /// <summary>Multiplies the copy's alpha by each vertex's own, so fading the graphic fades its effect.</summary>
    public bool useGraphicAlpha
    {
        get => _useGraphicAlpha;
        set
        {
            if (_useGraphicAlpha == value) return;
            _useGraphicAlpha = value;
            Refresh();
        }
    }

    /// <summary>The graphic this effect changes: the one on the same object.</summary>
    public Graphic? graphic => GetComponent<Graphic>();

    public virtual void ModifyMesh(VertexHelper vh)
    {
        if (!IsActive()) return;
        AddCopiesBeneath(vh, _effectDistance);
    }

    /// <summary>Rebuilds the mesh as one tinted copy per offset followed by the original, so the copies draw first.</summary>
    protected void AddCopiesBeneath(VertexHelper vh, params Vector2[] offsets)
    {
        var verts = vh.Vertices.ToArray();
        var indices = vh.Indices.ToArray();
        if (verts.Length == 0) return;
        vh.Clear();
        Color32 tint = _effectColor;
        foreach (var offset in offsets)
        {
            var start = vh.currentVertCount;
            foreach (var v in verts)
            {
                var a = _useGraphicAlpha ? (byte)(tint.a * v.color.a / 255) : tint.a;
                vh.AddVert(v.position + new Vector3(offset, 0f), tint with { a = a }, v.uv0);
            }
            for (var i = 0; i + 2 < indices.Length; i += 3) vh.AddTriangle(start + indices[i], start + indices[i + 1], start + indices[i + 2]);
        }
        var originalStart = vh.currentVertCount;
        foreach (var v in verts) vh.AddVert(v);
        for (var i = 0; i + 2 < indices.Length; i += 3) vh.AddTriangle(originalStart + indices[i], originalStart + indices[i + 1], originalStart + indices[i + 2]);
    }

    protected override void OnEnable() => Refresh();
    protected override void OnDisable() => Refresh();

    private void Refresh()
    {
        var g = graphic;
        if (g != null) g.SetVerticesDirty();
    }
}
