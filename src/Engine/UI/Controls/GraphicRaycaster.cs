using System.Numerics;
using Engine.EventSystems;

namespace Engine.UI;

/// <summary>
/// Ray casts against the graphics of the canvas on its object (those whose nearest canvas it is; a nested
/// canvas needs its own raycaster). A graphic is hit when it is a ray-cast target, drawn (depth 0 or more),
/// and <see cref="Graphic.Raycast"/> accepts the point, which applies masks, filters and canvas groups.
/// </summary>
public class GraphicRaycaster : BaseRaycaster
{
    private readonly List<Graphic> _hits = new();
    private bool _warnedNoCanvas;

    /// <summary>Skip graphics turned away from the viewer (rotated half a turn about x or y).</summary>
    public bool ignoreReversedGraphics { get; set; } = true;

    public Canvas? canvas => IsAlive ? GetComponent<Canvas>() : null;

    protected override void OnEnable()
    {
        base.OnEnable();
        if (canvas == null && !_warnedNoCanvas)
        {
            _warnedNoCanvas = true;
            PlatformLog.LogWarning($"[GraphicRaycaster] '{name}' has no canvas; it finds nothing");
        }
        EventSystem.EnsureCurrent();
    }

    public override void Raycast(PointerEventData eventData, List<RaycastResult> resultAppendList)
    {
        var own = canvas;
        if (own == null || !own.isActiveAndEnabled || eventData is null || resultAppendList is null) return;
        var drawing = DrawingCanvas(own);
        var drawOrder = IndexOf(Canvas.GetCanvasesInDrawOrder(), drawing);
        if (drawOrder < 0) return;
        var position = eventData.position;

        _hits.Clear();
        foreach (var graphic in GraphicRegistry.GetGraphicsForCanvas(own))
        {
            if (!graphic.raycastTarget || graphic.depth < 0 || !graphic.IsActive()) continue;
            if (ignoreReversedGraphics && Vector3.Transform(Vector3.UnitZ, graphic.transform.rotation).Z <= 0f) continue;
            if (graphic.Raycast(position)) _hits.Add(graphic);
        }
        _hits.Sort(static (a, b) => b.depth.CompareTo(a.depth));

        foreach (var graphic in _hits)
        {
            resultAppendList.Add(new RaycastResult
            {
                gameObject = graphic.gameObject,
                module = this,
                distance = 0f,
                index = resultAppendList.Count,
                depth = graphic.depth,
                sortingOrder = drawing.sortingOrder,
                drawOrder = drawOrder,
                screenPosition = position,
                worldPosition = new Vector3(position, graphic.transform.position.Z),
            });
        }
        _hits.Clear();
    }

    /// <summary>The canvas whose draw includes <paramref name="c"/>: itself when it is a root or sorts on its own.</summary>
    private static Canvas DrawingCanvas(Canvas c)
    {
        var current = c;
        while (!current.overrideSorting && current.ParentCanvas is { } up) current = up;
        return current;
    }

    private static int IndexOf(IReadOnlyList<Canvas> list, Canvas c)
    {
        for (var i = 0; i < list.Count; i++)
        {
            if (ReferenceEquals(list[i], c)) return i;
        }
        return -1;
    }
}
