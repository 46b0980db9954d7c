/*
 * Lets a test read back a component's debug drawing: Of runs DrawDebug against a fresh log, and
 * the calls it makes are sorted into lists by kind. Order is therefore kept within a list but not
 * between, say, a sphere and a line.
 */
using System.Numerics;
using Snapshape.Platform;

namespace Snapshape.Tests;

/// <summary>Records what a component draws in the debug view, in the order it draws it.</summary>
public sealed class DebugDrawLog : IDebugDrawer
{
    public List<(Vector3 Centre, float Radius, Color Colour)> Spheres { get; } = new();
    public List<(Vector3 Centre, float Radius, Color Colour)> Rings { get; } = new();
    public List<(Vector3 From, Vector3 To, Color Colour)> Lines { get; } = new();
    public List<(Vector2 From, Vector2 To, float Width)> ScreenLines { get; } = new();
    public List<(string Text, Vector2 At)> Labels { get; } = new();
    public List<string> Legend { get; } = new();

    public float TextSize => 20f;

    public static DebugDrawLog Of(IDebugDrawable drawable)
    {
        var log = new DebugDrawLog();
        drawable.DrawDebug(log);
        return log;
    }

    public void WireSphere(Vector3 centre, float radius, Color colour) => Spheres.Add((centre, radius, colour));
    public void Ring(Vector3 centre, float radius, Color colour) => Rings.Add((centre, radius, colour));
    public void Line(Vector3 from, Vector3 to, Color colour) => Lines.Add((from, to, colour));
    /// <summary>
    /// The colour is dropped, so tests can compare only the end points and the width.
    /// </summary>
    public void ScreenLine(Vector2 from, Vector2 to, float width, Color colour) => ScreenLines.Add((from, to, width));
    /// <summary>
    /// Discs leave no trace in the log.
    /// </summary>
    public void ScreenDisc(Vector2 centre, float radius, Color colour) { }
    public void Label(string text, Vector2 topLeft, float size, Color colour) => Labels.Add((text, topLeft));
    public void LegendLine(string text, Color colour) => Legend.Add(text);

    /// <summary>
    /// Matches on the centre alone, within 1e-4 units, whatever the radius or colour.
    /// </summary>
    public bool DrewSphereAt(Vector3 at) => Spheres.Any(s => Vector3.Distance(s.Centre, at) < 1e-4f);
}
