using System.Numerics;
using System.Runtime.InteropServices;
using Snapshape.Platform;
using Snapshape.Platform.UI;
using Snapshape.Shape;

namespace Snapshape.Content;

/// <summary>
/// Brings the play camera as close as the level allows: the figure, its slots, every piece and the tray under them
/// fill the play area's width between the side margins and the height between the HUD's top and bottom rows,
/// whatever the figure and the window's shape. The pieces are laid out for the screen's shape first (the file's
/// places, columns beside the figure or rows above and below it, see <see cref="PieceRests"/>: whichever lets the
/// camera come nearest) and the tray is fitted under them. The camera keeps its
/// angle and only moves. It follows the play area while the level is played, laying out the loose pieces anew when
/// the screen changes shape, and lets go for good once anything else (the win or the failure) moves the camera.
/// </summary>
public sealed class ShapeFraming : Component
{
    /// <summary>Share of the play area's width kept free at each side.</summary>
    public const float SideMargin = 0.015f;
    /// <summary>Gap kept between the level and the HUD's rows, as a share of the play area's height.</summary>
    public const float HudGap = 0.015f;
    /// <summary>
    /// Widest view across the screen, in degrees. A wide screen at the scene's own lens would see the table's ends
    /// through a wide angle that stretches the balls there; the lens closes in as the screen widens, and opens again
    /// to the scene's while the win or the failure swings the camera away.
    /// </summary>
    public const float WidestView = 74f;
    const float LensReturn = 0.5f;

    public ShapeGameManager manager = null!;
    public GameObject table = null!;
    /// <summary>The figures' layouts and sizes, by figure index, for laying out their pieces.</summary>
    public List<FigurePlacement> placements = new();
    /// <summary>HUD elements nothing of the level may lie under: those in the top half bound it from above, the others from below.</summary>
    public List<UIRect> keepClear = new();

    Vector3[] points = Array.Empty<Vector3>();
    Vector2[] rests = Array.Empty<Vector2>();
    // The level's pieces in the part set's order, which is the order of their rests; a placed one leaves the part set.
    Transform[] pieces = Array.Empty<Transform>();
    Vector3 partsOrigin;
    float radius;
    int framedWidth, framedHeight;
    Vector3 placed;
    Transform? mat;
    Vector3 matScale;
    bool following = true;
    float sceneLens;

    protected internal override void Start()
    {
        sceneLens = Scene.MainCamera!.FieldOfView;
        var figure = manager.ObjectsToBuild[manager.ObjectIndex];
        radius = ShapeFigures.BallDiameter / 2 * figure.Transform.LocalScale.X;
        var parts = manager.ObjectsParts[manager.ObjectIndex].Transform;
        pieces = parts.Children.ToArray();
        partsOrigin = parts.Position;
        if (manager.ObjectIndex < manager.patternOutline.Count)
        {
            mat = manager.patternOutline[manager.ObjectIndex].Transform.Find(ShapeFigures.MatName);
            if (mat != null) matScale = mat.LocalScale;
        }
        // Before the pieces' own start, which takes their places to glide back to from where they lie.
        LayOut(glide: false);
        Gather();
        Frame();
    }

    protected internal override void Update()
    {
        var camera = Scene.MainCamera!;
        if (!following)
        {
            float step = (sceneLens - camera.FieldOfView) * MathF.Min(1f, Time.DeltaTime / LensReturn);
            if (camera.FieldOfView != sceneLens) camera.FieldOfView = MathF.Abs(sceneLens - camera.FieldOfView) < 0.05f ? sceneLens : camera.FieldOfView + step;
            return;
        }
        var cam = camera.Transform;
        if (cam.Position != placed)
        {
            following = false;
            return;
        }
        if (Screen.Width == framedWidth && Screen.Height == framedHeight) return;
        // The tray is fitted again even where the places stay: choosing among a tall screen's layouts tries the tray
        // round each.
        LayOut(glide: true);
        Gather();
        Frame();
    }

    /// <summary>The level's pieces as laid out for the screen's shape now, by their order in the part set.</summary>
    public IReadOnlyList<Vector2> Rests => rests;

    // Puts the pieces where the screen's shape wants them. A loose piece glides there, the held one and placed ones
    // stay, and every piece's place to glide back to moves.
    void LayOut(bool glide)
    {
        int index = manager.ObjectIndex;
        if (index < 0 || index >= placements.Count) return;
        var wanted = Nearest(placements[index], FreeArea());
        if (wanted.AsSpan().SequenceEqual(rests)) return;
        rests = wanted;
        for (int i = 0; i < pieces.Length && i < rests.Length; i++)
        {
            var piece = pieces[i];
            var rest = RestOf(i);
            if (!glide)
            {
                piece.Position = rest;
                continue;
            }
            if (piece.GameObject.GetComponent<HeartBallParent>() is not { attached: false }) continue;
            for (int k = 0; k < piece.ChildCount; k++) piece.GetChild(k).GameObject.GetComponent<HeartBallController>()?.restAt(rest);
            if (manager.selectedPart != piece.GameObject) piece.GameObject.GetComponent<HeartBallParent>()!.GlideTo(rest, 0.3f);
        }
    }

    // Of the layouts the level may have, the one the camera frames from nearest, so the figure shows largest; the
    // file's places unless another comes clearly nearer. Each is framed by the tray it needs, as Gather fits it. A
    // window at least as wide as tall takes one that leaves over half its width or height bare only where all do: a
    // narrow strip of a level in a wide window reads as a phone's screen.
    Vector2[] Nearest(FigurePlacement placement, RectF area)
    {
        var camera = Scene.MainCamera!;
        SetLens(camera);
        var forward = Vector3.Transform(Vector3.UnitZ, camera.Transform.Rotation);
        bool wide = Screen.Width >= Screen.Height;
        Vector2[]? first = null, best = null, bestFilling = null;
        float bestDistance = float.MaxValue, bestFillingDistance = float.MaxValue;
        var balls = new List<Vector3>();
        foreach (var choice in PieceRests.Choices(placement.Layout, placement.Scale))
        {
            balls.Clear();
            foreach (var b in PieceRests.Balls(placement.Layout, placement.Scale, choice)) balls.Add(partsOrigin + new Vector3(b.X, 0, b.Y));
            Props.FitTray(table, CollectionsMarshal.AsSpan(balls), radius);
            float distance = Vector3.Dot(partsOrigin - Fit(camera, Props.TrayOutline(table, radius), radius, area), forward);
            if (first == null)
            {
                first = choice;
                distance /= 1 + FileGain;
            }
            if (distance < bestDistance)
            {
                best = choice;
                bestDistance = distance;
            }
            var box = ScreenBox(camera, CollectionsMarshal.AsSpan(balls), radius, out _);
            bool fills = !wide || (box.Size.X >= MinFill * Screen.Width && box.Size.Y >= MinFill * Screen.Height);
            if (fills && distance < bestFillingDistance)
            {
                bestFilling = choice;
                bestFillingDistance = distance;
            }
        }
        return bestFilling ?? best!;
    }

    /// <summary>The least share of a wide window's width and height the figure with its pieces should span.</summary>
    const float MinFill = 0.52f;

    /// <summary>How much nearer than the file's places another layout must let the camera come before it replaces them.</summary>
    const float FileGain = 0.05f;

    /// <summary>Where this piece of the level lies while it is not picked up, as the screen's shape lays it out now.</summary>
    public Vector3? RestFor(Transform piece)
    {
        int i = Array.IndexOf(pieces, piece);
        return i >= 0 && i < rests.Length ? RestOf(i) : null;
    }

    Vector3 RestOf(int i) => partsOrigin + new Vector3(rests[i].X, pieces[i].LocalPosition.Y, rests[i].Y);

    // The balls the camera frames: the slots, the figure's own, every piece at its rest, and the tray fitted under them.
    void Gather()
    {
        var gathered = new List<Vector3>();
        foreach (var slot in manager.layerTransform) gathered.Add(slot.Position);
        // The finished figure: its own balls and every gap, filled or not.
        if (manager.ObjectIndex < placements.Count)
        {
            var placement = placements[manager.ObjectIndex];
            foreach (var p in ShapeFigures.AllPositions(placement.Layout))
                gathered.Add(partsOrigin + new Vector3(p.X, 0, p.Y) * placement.Scale);
        }
        else if (manager.midTransform != null)
            foreach (var ball in manager.midTransform.Children) gathered.Add(ball.Position);
        for (int i = 0; i < pieces.Length; i++)
        {
            var piece = pieces[i];
            if (piece.GameObject.GetComponent<HeartBallParent>() is not { attached: false }) continue;
            var shift = i < rests.Length ? RestOf(i) - piece.Position : Vector3.Zero;
            foreach (var ball in piece.Children) gathered.Add(ball.Position + shift);
        }
        Props.FitTray(table, gathered.ToArray(), radius);
        FitMat();
        // The tray's edge is framed with the balls, so the whole tray stays inside the play area.
        gathered.AddRange(Props.TrayOutline(table, radius));
        points = gathered.ToArray();
    }

    // The picture's mat lies on the tray: where the tray is narrower or shallower than the mat, the mat is too.
    void FitMat()
    {
        if (mat == null) return;
        var tray = Props.TrayTop(table) / 2 - new Vector2(MatInset);
        var offset = mat.Position - table.Transform.Position;
        float scale = mat.Parent!.LocalScale.X;
        float halfWidth = tray.X - MathF.Abs(offset.X), halfDepth = tray.Y - MathF.Abs(offset.Z);
        mat.LocalScale = new Vector3(MathF.Min(matScale.X, 2 * halfWidth / scale), matScale.Y, MathF.Min(matScale.Z, 2 * halfDepth / scale));
    }

    const float MatInset = 0.1f;

    void Frame() => FrameAll(Scene.MainCamera!, points, radius);

    /// <summary>Places the camera so that the balls fill the free part of the screen.</summary>
    public void FrameAll(Camera camera, Vector3[] balls, float ballRadius)
    {
        var area = FreeArea();
        SetLens(camera);
        camera.Transform.Position = Fit(camera, balls, ballRadius, area);
        placed = camera.Transform.Position;
        framedWidth = Screen.Width;
        framedHeight = Screen.Height;
    }

    // The part of the screen the level may fill: between the HUD's rows and the side margins.
    RectF FreeArea()
    {
        var (top, bottom) = FreeBand(Screen.Height);
        return new RectF(new Vector2(Screen.Width * SideMargin, top), new Vector2(Screen.Width * (1 - 2 * SideMargin), bottom - top));
    }

    void SetLens(Camera camera) =>
        camera.FieldOfView = Lens(sceneLens > 0 ? sceneLens : camera.FieldOfView, Screen.Width / (float)Math.Max(1, Screen.Height));

    /// <summary>The vertical field of view for a screen of this shape: the scene's, unless that sees wider across than <see cref="WidestView"/>.</summary>
    public static float Lens(float sceneLens, float aspect)
    {
        float tanAcross = MathF.Tan(WidestView * MathF.PI / 360f);
        float widest = 2f * MathF.Atan(tanAcross / MathF.Max(1e-3f, aspect)) * 180f / MathF.PI;
        return MathF.Min(sceneLens, widest);
    }

    /// <summary>The rows of the screen, in pixels from the top, between the HUD's upper and lower elements.</summary>
    public (float Top, float Bottom) FreeBand(float screenHeight) => FreeBand(keepClear, screenHeight);

    /// <summary>As <see cref="FreeBand(float)"/>, between the given HUD elements.</summary>
    public static (float Top, float Bottom) FreeBand(List<UIRect> keepClear, float screenHeight)
    {
        float top = 0, bottom = screenHeight;
        foreach (var rect in keepClear)
        {
            if (!rect.GameObject.ActiveInHierarchy) continue;
            var r = rect.ScreenRect;
            if (r.Center.Y < screenHeight / 2) top = MathF.Max(top, r.Max.Y);
            else bottom = MathF.Min(bottom, r.Min.Y);
        }
        float gap = screenHeight * HudGap;
        return (top + gap, bottom - gap);
    }

    /// <summary>
    /// The camera position, at the camera's present angle and field of view, from which the balls (centres and
    /// radius) fill the screen rectangle as far as it allows along its tighter side, centred in it.
    /// </summary>
    public static Vector3 Fit(Camera camera, ReadOnlySpan<Vector3> balls, float ballRadius, RectF area)
    {
        if (balls.IsEmpty) return camera.Transform.Position;
        var t = camera.Transform;
        var rotation = t.Rotation;
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var min = balls[0];
        var max = balls[0];
        foreach (var b in balls)
        {
            min = Vector3.Min(min, b);
            max = Vector3.Max(max, b);
        }
        var aim = (min + max) / 2;

        // Bisection on the distance along the view: the nearest one at which the balls, centred, still fit.
        float near = 0.5f, far = 200f;
        var best = aim - forward * far;
        for (int step = 0; step < 40; step++)
        {
            float d = (near + far) / 2;
            var p = Centred(camera, balls, ballRadius, area, aim - forward * d, right, up, out bool fits);
            if (fits) { far = d; best = p; }
            else near = d;
        }
        t.Position = best;
        return best;
    }

    // Slides the camera across its view plane until the balls' screen box is centred on the area, and says whether it fits.
    static Vector3 Centred(Camera camera, ReadOnlySpan<Vector3> balls, float ballRadius, RectF area, Vector3 position, Vector3 right, Vector3 up, out bool fits)
    {
        var t = camera.Transform;
        float tanHalf = MathF.Tan(camera.FieldOfView * MathF.PI / 360f);
        var box = default(RectF);
        for (int i = 0; i < 4; i++)
        {
            t.Position = position;
            box = ScreenBox(camera, balls, ballRadius, out float depth);
            if (depth <= camera.NearClip) break;
            var error = box.Center - area.Center;
            float worldPerPixel = depth * tanHalf / (camera.Scene.Screen.Height * 0.5f);
            position += right * (error.X * worldPerPixel) - up * (error.Y * worldPerPixel);
        }
        t.Position = position;
        box = ScreenBox(camera, balls, ballRadius, out float nearest);
        fits = nearest > camera.NearClip && box.Min.X >= area.Min.X && box.Max.X <= area.Max.X && box.Min.Y >= area.Min.Y && box.Max.Y <= area.Max.Y;
        return position;
    }

    /// <summary>The pixels the balls cover, and the depth of the nearest one.</summary>
    public static RectF ScreenBox(Camera camera, ReadOnlySpan<Vector3> balls, float ballRadius, out float nearestDepth)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        nearestDepth = float.MaxValue;
        float k = camera.Scene.Screen.Height * 0.5f / MathF.Tan(camera.FieldOfView * MathF.PI / 360f);
        foreach (var b in balls)
        {
            var s = camera.WorldToScreenPoint(b);
            nearestDepth = MathF.Min(nearestDepth, s.Z);
            float r = s.Z > 0 ? ballRadius * k / s.Z : 0;
            min = Vector2.Min(min, new Vector2(s.X - r, s.Y - r));
            max = Vector2.Max(max, new Vector2(s.X + r, s.Y + r));
        }
        return new RectF(min, max - min);
    }
}
