using System.Numerics;

namespace Snapshape.Platform.UI;

/// <summary>An axis-aligned rectangle; Min is the bottom-left corner in canvas units (y up) or the top-left in pixels.</summary>
public readonly record struct RectF(Vector2 Min, Vector2 Size)
{
    public Vector2 Max => Min + Size;
    public Vector2 Center => Min + Size * 0.5f;
    public bool Contains(Vector2 p) => p.X >= Min.X && p.Y >= Min.Y && p.X <= Max.X && p.Y <= Max.Y;
}

/// <summary>Maps an element's own coordinates (origin at its pivot) to canvas coordinates: canvas = Offset + Scale * local.</summary>
public readonly record struct UIMap(Vector2 Offset, Vector2 Scale)
{
    public static readonly UIMap Identity = new(Vector2.Zero, Vector2.One);
    public Vector2 Apply(Vector2 local) => Offset + Scale * local;
}

/// <summary>
/// Placement of a UI element inside its parent element (or the canvas): the anchor is a point of the parent's
/// rectangle (0..1 on each axis, y up), the anchored position the pivot's offset from it in canvas units, the size in
/// canvas units. The transform's local scale scales the element and its children around the pivot.
/// </summary>
public sealed class UIRect : Component
{
    public Vector2 Anchor = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition;
    public Vector2 Size = new(100, 100);

    /// <summary>This element's map and its rectangle in its own coordinates.</summary>
    public UIMap ComputeMap(out RectF localRect)
    {
        UIMap parentMap;
        RectF parentRect;
        var parentRectComponent = Transform.Parent?.GameObject.GetComponent<UIRect>();
        if (parentRectComponent != null)
            parentMap = parentRectComponent.ComputeMap(out parentRect);
        else
        {
            parentMap = UIMap.Identity;
            parentRect = new RectF(Vector2.Zero, Scene.Canvas?.CanvasSize ?? Canvas.Reference);
        }
        var anchorPoint = parentRect.Min + Anchor * parentRect.Size;
        var pivotInParent = anchorPoint + AnchoredPosition;
        var s = Transform.LocalScale;
        localRect = new RectF(-Pivot * Size, Size);
        return new UIMap(parentMap.Apply(pivotInParent), parentMap.Scale * new Vector2(s.X, s.Y));
    }

    /// <summary>The element's rectangle in canvas units.</summary>
    public RectF CanvasRect
    {
        get
        {
            var map = ComputeMap(out var local);
            var a = map.Apply(local.Min);
            var b = map.Apply(local.Max);
            return new RectF(Vector2.Min(a, b), Vector2.Abs(b - a));
        }
    }

    /// <summary>The element's rectangle on screen in pixels (top-left origin, y down).</summary>
    public RectF ScreenRect
    {
        get
        {
            var c = CanvasRect;
            var canvas = Scene.Canvas;
            return canvas == null ? c : canvas.CanvasToScreen(c);
        }
    }
}
