namespace Snapshape.Desktop;

/// <summary>
/// The window's icon, painted at start-up so the game ships no image files: a red horseshoe magnet with silver
/// tips, lit from the top left, on a transparent ground. Pure code, so it can be looked at without a window.
/// </summary>
public static class WindowIcon
{
    const float ArchY = 0.44f, Outer = 0.36f, Inner = 0.15f, Bottom = 0.9f, TipStart = 0.72f;

    /// <summary>size x size pixels, RGBA, row by row from the top.</summary>
    public static byte[] Pixels(int size)
    {
        const int Samples = 4; // per axis: smooth edges even at 16 x 16
        var rgba = new byte[size * size * 4];
        for (int py = 0; py < size; py++)
            for (int px = 0; px < size; px++)
            {
                float r = 0, g = 0, b = 0, cover = 0;
                for (int sy = 0; sy < Samples; sy++)
                    for (int sx = 0; sx < Samples; sx++)
                    {
                        float u = (px + (sx + 0.5f) / Samples) / size, v = (py + (sy + 0.5f) / Samples) / size;
                        if (!Inside(u, v, out bool tip, out float edge)) continue;
                        // Light from the top left; the rim of the bar a little darker, so the shape reads when small.
                        float light = 1.08f - 0.35f * (u + v) * 0.5f - (edge < 0.035f ? 0.25f : 0f);
                        var (cr, cg, cb) = tip ? (230f, 234f, 244f) : (226f, 38f, 52f);
                        r += cr * light; g += cg * light; b += cb * light; cover++;
                    }
                int i = (py * size + px) * 4;
                if (cover == 0) continue;
                rgba[i] = (byte)Math.Clamp(r / cover, 0, 255);
                rgba[i + 1] = (byte)Math.Clamp(g / cover, 0, 255);
                rgba[i + 2] = (byte)Math.Clamp(b / cover, 0, 255);
                rgba[i + 3] = (byte)(255f * cover / (Samples * Samples));
            }
        return rgba;
    }

    // The horseshoe: the upper half of a ring, and two arms down from its ends; edge is the distance to its outline.
    static bool Inside(float u, float v, out bool tip, out float edge)
    {
        tip = false;
        edge = 0;
        float dx = u - 0.5f;
        if (v <= ArchY)
        {
            float d = MathF.Sqrt(dx * dx + (v - ArchY) * (v - ArchY));
            if (d < Inner || d > Outer) return false;
            edge = MathF.Min(d - Inner, Outer - d);
            return true;
        }
        if (v > Bottom) return false;
        float ax = MathF.Abs(dx);
        if (ax < Inner || ax > Outer) return false;
        edge = MathF.Min(MathF.Min(ax - Inner, Outer - ax), Bottom - v);
        tip = v >= TipStart;
        if (tip) edge = MathF.Min(edge, v - TipStart);
        return true;
    }
}
