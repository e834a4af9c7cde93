using System.Numerics;

namespace Engine.EventSystems;

/// <summary>One object under a screen point, as a raycaster found it.</summary>
public struct RaycastResult
{
    public GameObject? gameObject { get; set; }

    /// <summary>The raycaster that found it.</summary>
    public BaseRaycaster? module { get; set; }

    /// <summary>0 on overlay canvases.</summary>
    public float distance { get; set; }

    /// <summary>Position in the list the raycaster produced.</summary>
    public float index { get; set; }

    /// <summary>Draw index of the graphic within its canvas; higher draws on top.</summary>
    public int depth { get; set; }

    /// <summary>Sorting order of the canvas the graphic draws with.</summary>
    public int sortingOrder { get; set; }

    public Vector2 screenPosition { get; set; }
    public Vector3 worldPosition { get; set; }

    /// <summary>Place of the graphic's canvas in the draw order of all canvases; higher draws later, on top.</summary>
    internal int drawOrder { get; set; }

    public readonly bool isValid => module.IsLive() && gameObject.IsLive();

    public void Clear() => this = default;

    public override readonly string ToString() =>
        isValid ? $"{gameObject!.name} (module {module!.name}, order {sortingOrder}, depth {depth})" : "no hit";
}
