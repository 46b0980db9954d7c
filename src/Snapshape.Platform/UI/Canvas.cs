using System.Numerics;

namespace Snapshape.Platform.UI;

/// <summary>
/// Root of the UI. Laid out for a 1080 x 1920 reference and scaled uniformly to fit the screen; the canvas grows
/// in the longer direction, so elements anchored to an edge stay on that edge at any aspect. In a landscape window
/// the screen's height sets the size, as the width does in a very tall one. A small window keeps its words readable:
/// the scale stays at <see cref="ReadableScale"/> or more, as long as the canvas still holds the
/// <see cref="SmallestCanvas"/> that the largest card needs. The screen counts in screen units, which a high-DPI
/// display draws with more pixels each, so the display's own scale comes on top.
/// </summary>
public sealed class Canvas : Component
{
    public static readonly Vector2 Reference = new(1080, 1920);
    /// <summary>Pixels per canvas unit below which words get hard to read (a 36-unit label at 11 px).</summary>
    public const float ReadableScale = 0.3f;
    /// <summary>The least canvas a readable scale may leave: the reference width for the top row, and the pause menu's tallest card.</summary>
    public static readonly Vector2 SmallestCanvas = new(1080, 1140);

    /// <summary>Pixels per canvas unit.</summary>
    public float ScaleFactor => ScaleFor(Screen.Width, Screen.Height);

    public static float ScaleFor(float width, float height)
    {
        float fit = MathF.Min(width / Reference.X, height / Reference.Y);
        float roomy = MathF.Min(width / SmallestCanvas.X, height / SmallestCanvas.Y);
        return MathF.Max(1e-4f, MathF.Max(fit, MathF.Min(ReadableScale, roomy)));
    }

    public Vector2 CanvasSize => new(Screen.Width / ScaleFactor, Screen.Height / ScaleFactor);

    public RectF CanvasToScreen(RectF r)
    {
        float k = ScaleFactor;
        var topLeft = CanvasToScreen(new Vector2(r.Min.X, r.Max.Y));
        return new RectF(topLeft, r.Size * k);
    }

    public Vector2 CanvasToScreen(Vector2 p) => new(p.X * ScaleFactor, Screen.Height - p.Y * ScaleFactor);

    public Vector2 ScreenToCanvas(Vector2 p) => new(p.X / ScaleFactor, (Screen.Height - p.Y) / ScaleFactor);

    /// <summary>The topmost active element under the screen point that takes the pointer, in drawing order.</summary>
    public UIRect? HitTest(Vector2 screenPoint)
    {
        UIRect? hit = null;
        if (!Enabled || !GameObject.ActiveInHierarchy) return null;
        var p = ScreenToCanvas(screenPoint);
        Walk(Transform, p, ref hit);
        return hit;
    }

    /// <summary>As <see cref="HitTest"/>, among the elements at and under the root only (an open menu's).</summary>
    public UIRect? HitTestIn(Transform root, Vector2 screenPoint)
    {
        UIRect? hit = null;
        if (!Enabled || !GameObject.ActiveInHierarchy || !root.GameObject.ActiveInHierarchy) return null;
        Walk(root, ScreenToCanvas(screenPoint), ref hit);
        return hit;
    }

    static void Walk(Transform t, Vector2 p, ref UIRect? hit)
    {
        var go = t.GameObject;
        if (!go.ActiveSelf) return;
        var rect = go.GetComponent<UIRect>();
        if (rect != null && TakesPointer(go) && rect.CanvasRect.Contains(p)) hit = rect; // later siblings draw on top
        for (int i = 0; i < t.ChildCount; i++) Walk(t.GetChild(i), p, ref hit);
    }

    static bool TakesPointer(GameObject go)
    {
        var components = go.Components; // indexed: a foreach here would box the enumerator on every press
        for (int i = 0; i < components.Count; i++)
            if (components[i] is IPointerTarget target && components[i].Enabled && target.BlocksPointer) return true;
        return false;
    }
}

/// <summary>UI elements that stop the pointer from reaching the world.</summary>
public interface IPointerTarget
{
    bool BlocksPointer { get; }
}
