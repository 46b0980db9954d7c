using System.Numerics;
using Snapshape.Platform;
using Snapshape.Platform.UI;
using Snapshape.Tower;

namespace Snapshape.Content;

/// <summary>
/// Lays the tower's magnets out for the screen's shape and brings the play camera to them. A portrait screen keeps
/// the scene's layout and camera. A landscape one has the decks and the balls beside the tower
/// (<see cref="TowerScene.BesideLayout"/>) and the camera, at its own angle, as close as the tower, the magnets and
/// the layers still to come allow between the HUD's rows, its lens closed in as the shape mode's is. Loose magnets
/// glide to their new places when the screen changes shape during play; placed ones stay. It lets go of the camera
/// for good once anything else (the win or the failure) moves it, and opens the lens back to the scene's.
/// </summary>
public sealed class TowerFraming : Component
{
    /// <summary>Screens at least this much wider than tall lay the magnets beside the tower.</summary>
    public const float LandscapeAspect = 1.25f;
    /// <summary>How high the tower's layers rise while it is built, for the framing.</summary>
    const float BuildHeight = 1.7f;
    const float LensReturn = 0.5f;

    /// <summary>The magnets in the order of both layouts.</summary>
    public List<Transform> magnets = new();
    public List<MagnetDeck> decks = new();
    public List<UIRect> keepClear = new();

    Vector3[] portrait = Array.Empty<Vector3>();
    Vector3 scenePosition;
    float sceneLens;
    bool? beside;
    int framedWidth, framedHeight;
    Vector3 placed;
    bool following = true;

    protected internal override void Start()
    {
        var camera = Scene.MainCamera!;
        scenePosition = camera.Transform.Position;
        sceneLens = camera.FieldOfView;
        portrait = magnets.Select(m => m.Position).ToArray();
        Frame();
    }

    protected internal override void Update()
    {
        var camera = Scene.MainCamera!;
        if (!following)
        {
            float gap = sceneLens - camera.FieldOfView;
            if (gap != 0) camera.FieldOfView = MathF.Abs(gap) < 0.05f ? sceneLens : camera.FieldOfView + gap * MathF.Min(1f, Time.DeltaTime / LensReturn);
            return;
        }
        if (camera.Transform.Position != placed)
        {
            following = false;
            return;
        }
        if (Screen.Width != framedWidth || Screen.Height != framedHeight) Frame();
    }

    bool Landscape() => Screen.Width >= LandscapeAspect * Screen.Height;

    void Frame()
    {
        var camera = Scene.MainCamera!;
        bool wide = Landscape();
        if (beside != wide) LayOut(wide);
        framedWidth = Screen.Width;
        framedHeight = Screen.Height;
        if (!wide)
        {
            camera.FieldOfView = sceneLens;
            camera.Transform.Position = scenePosition;
        }
        else
        {
            camera.FieldOfView = ShapeFraming.Lens(sceneLens, Screen.Width / (float)Math.Max(1, Screen.Height));
            var (top, bottom) = ShapeFraming.FreeBand(keepClear, Screen.Height);
            float margin = Screen.Width * ShapeFraming.SideMargin;
            var area = new RectF(new Vector2(margin, top), new Vector2(Screen.Width - 2 * margin, bottom - top));
            ShapeFraming.Fit(camera, Points(), TowerScene.WallLength / 2, area);
        }
        placed = camera.Transform.Position;
    }

    // What must be in view: every magnet where it lies, and the tower's corners from the table to its top layer.
    static Vector3[] Points()
    {
        var layout = TowerScene.BesideLayout;
        var points = new List<Vector3>();
        foreach (var rest in layout) points.Add(rest.Position);
        for (int k = 0; k < 6; k++)
            foreach (float y in new[] { TowerScene.TableTop, TowerScene.TableTop + BuildHeight })
                points.Add(TowerScene.AroundCentre(k * 60 + 30, TowerScene.CornerRadius, y));
        return points.ToArray();
    }

    void LayOut(bool wide)
    {
        bool first = beside == null;
        beside = wide;
        var layout = TowerScene.BesideLayout;
        var rests = new Vector3[magnets.Count];
        for (int i = 0; i < magnets.Count; i++) rests[i] = wide && i < layout.Count ? layout[i].Position : portrait[i];
        if (first && !wide) return;
        // At the start the magnets are put in place at once; later they glide there.
        if (first)
            for (int i = 0; i < magnets.Count; i++) magnets[i].Position = rests[i];
        // The decks take their members' new places, back to front; every other loose magnet goes to its own.
        var inDeck = new HashSet<Transform>();
        foreach (var deck in decks)
        {
            var places = deck.members.Select(m => rests[magnets.IndexOf(m.Transform.Parent!)]).ToList();
            deck.standAt(places);
            foreach (var m in deck.members) inDeck.Add(m.Transform.Parent!);
        }
        for (int i = 0; i < magnets.Count; i++)
        {
            if (inDeck.Contains(magnets[i])) continue;
            for (int k = 0; k < magnets[i].ChildCount; k++)
                if (magnets[i].GetChild(k).GameObject.GetComponent<MagnetController>() is { } c) c.restAt(rests[i]);
        }
    }
}
