using System.Numerics;

namespace Snapshape.Platform;

/// <summary>A component with something to show in the debug view (F1), drawn by the host through the drawer.</summary>
public interface IDebugDrawable
{
    void DrawDebug(IDebugDrawer drawer);
}

/// <summary>
/// The debug view's pen. World calls take world units; screen calls take the scene's screen pixels (origin top
/// left, as the camera's world-to-screen gives them). Legend lines are listed under the view's title.
/// </summary>
public interface IDebugDrawer
{
    void WireSphere(Vector3 centre, float radius, Color colour);

    /// <summary>A circle lying flat (in the x-z plane) round the centre.</summary>
    void Ring(Vector3 centre, float radius, Color colour);

    void Line(Vector3 from, Vector3 to, Color colour);

    /// <summary>The debug view's text height in pixels, for the screen sizes of labels and marks.</summary>
    float TextSize { get; }

    void ScreenLine(Vector2 from, Vector2 to, float width, Color colour);

    void ScreenDisc(Vector2 centre, float radius, Color colour);

    void Label(string text, Vector2 topLeft, float size, Color colour);

    void LegendLine(string text, Color colour);
}
