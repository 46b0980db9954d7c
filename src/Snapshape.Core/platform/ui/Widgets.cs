using System.Numerics;

namespace Snapshape.Platform;

public enum UIShape
{
    RoundedRect,
    Circle,
}

/// <summary>A filled shape in the element's rectangle.</summary>
public sealed class UIImage : Component, IPointerTarget
{
    public Color color = Color.White;
    public UIShape shape;
    /// <summary>Corner radius in canvas units.</summary>
    public float cornerRadius = 24;
    public Color? outline;
    public float outlineWidth = 6;
    public bool raycastTarget;
    public bool BlocksPointer => raycastTarget;
}

public enum TextAlign
{
    Left,
    Center,
    Right,
}

/// <summary>A line of text centred vertically in the element's rectangle.</summary>
public sealed class UIText : Component
{
    public string text = "";
    /// <summary>Height of the text in canvas units.</summary>
    public float fontSize = 64;
    public Color color = Color.White;
    public TextAlign align = TextAlign.Center;
    public Color? shadow = new Color(0, 0, 0, 90);
    /// <summary>A line round the letters, so light text reads on a light background.</summary>
    public Color? outline;
}

/// <summary>
/// A horizontal bar whose fill shows the value; the value always stays in its range. An interactable one takes the
/// pointer: pressing or dragging along it sets the value, and each change is told to the bound method.
/// </summary>
public sealed class UISlider : Component, IPointerTarget
{
    float current;
    float min;
    float max = 100;
    public Color backColor = new(255, 255, 255, 70);
    public Color fillColor = new(120, 230, 140);

    // Moving an end pulls the value in with it, as the scene may set the range after the value.
    public float minValue
    {
        get => min;
        set { if (float.IsFinite(value)) { min = value; current = Clamp(current); } }
    }

    public float maxValue
    {
        get => max;
        set { if (float.IsFinite(value)) { max = value; current = Clamp(current); } }
    }

    public float value
    {
        get => current;
        set => current = float.IsFinite(value) ? Clamp(value) : current;
    }

    float Clamp(float v) => Math.Clamp(v, min, Math.Max(min, max));

    public bool interactable;
    /// <summary>Values snap to whole numbers (a volume in percent).</summary>
    public bool wholeNumbers;
    public Action<float>? onValueChanged;
    /// <summary>Keyboard focus (a menu's arrows move it); the renderer rings it.</summary>
    public bool focused;
    public bool BlocksPointer => interactable;

    /// <summary>Sets the value as a player does, telling the bound method when it changed.</summary>
    public void SetByPlayer(float wanted)
    {
        float before = current;
        value = wholeNumbers && float.IsFinite(wanted) ? MathF.Round(wanted) : wanted;
        if (current != before) onValueChanged?.Invoke(current);
    }

    /// <summary>The value under a screen point along the bar.</summary>
    public void SlideTo(Vector2 screenPoint)
    {
        var rect = gameObject.GetComponent<UIRect>();
        if (rect == null) return;
        var r = rect.ScreenRect;
        if (!(r.Size.X > 0)) return;
        float t = Math.Clamp((screenPoint.X - r.Min.X) / r.Size.X, 0f, 1f);
        SetByPlayer(minValue + t * (maxValue - minValue));
    }

    public float normalizedValue => maxValue > minValue ? (current - minValue) / (maxValue - minValue) : 0;
}

/// <summary>A control whose click (press and release on it) calls the bound method.</summary>
public sealed class UIButton : Component, IPointerTarget
{
    public Action? onClick;
    public bool BlocksPointer => true;

    /// <summary>Darkened while pressed; the renderer reads it.</summary>
    public bool pressed { get; internal set; }

    /// <summary>Keyboard focus (a menu's arrows move it); the renderer rings it.</summary>
    public bool focused;

    public void Click() => onClick?.Invoke();
}

/// <summary>
/// Confetti drawn over the UI: preallocated pieces that burst from the top when the object becomes active and keep
/// falling while it stays active. A piece that leaves the bottom comes back in above the top at a new place, worked
/// out from its own values, so the rain draws nothing more from the game's random generator.
/// </summary>
public sealed class UIConfetti : Component
{
    public int pieceCount = 160;
    /// <summary>Fastest fall, in canvas units per second, so a piece drifts down instead of dropping away.</summary>
    public float terminalSpeed = 900f;
    public Color[] palette =
    {
        new(255, 90, 120), new(255, 200, 60), new(90, 200, 255), new(140, 240, 120), new(200, 120, 255), new(255, 150, 60),
    };

    public Vector2[] positions = Array.Empty<Vector2>();
    public Vector2[] velocities = Array.Empty<Vector2>();
    public float[] angles = Array.Empty<float>();
    public float[] spins = Array.Empty<float>();
    public int[] colours = Array.Empty<int>();

    protected internal override void Start()
    {
        positions = new Vector2[pieceCount];
        velocities = new Vector2[pieceCount];
        angles = new float[pieceCount];
        spins = new float[pieceCount];
        colours = new int[pieceCount];
        var size = scene.Canvas?.CanvasSize ?? Canvas.Reference;
        var rnd = scene.Services.Random;
        for (int i = 0; i < pieceCount; i++)
        {
            positions[i] = new Vector2(rnd.FxValue() * size.X, size.Y + rnd.FxValue() * 600f);
            velocities[i] = new Vector2((rnd.FxValue() - 0.5f) * 500f, -300f - rnd.FxValue() * 700f);
            angles[i] = rnd.FxValue() * 360f;
            spins[i] = (rnd.FxValue() - 0.5f) * 720f;
            colours[i] = (int)(rnd.FxValue() * palette.Length) % palette.Length;
        }
    }

    protected internal override void Update()
    {
        float dt = scene.Time.deltaTime;
        var size = scene.Canvas?.CanvasSize ?? Canvas.Reference;
        for (int i = 0; i < positions.Length; i++)
        {
            velocities[i].Y = MathF.Max(velocities[i].Y - 400f * dt, -terminalSpeed);
            velocities[i].X += MathF.Sin((float)scene.Time.time * 3f + i) * 40f * dt;
            positions[i] += velocities[i] * dt;
            angles[i] += spins[i] * dt;
            if (positions[i].Y < -40f)
            {
                // The golden ratio spreads the re-entries evenly across the width, lap after lap.
                float x = positions[i].X / MathF.Max(size.X, 1f) + 0.618034f;
                positions[i] = new Vector2((x - MathF.Floor(x)) * size.X, size.Y + 40f);
                velocities[i] = new Vector2(velocities[i].X * 0.5f, -250f);
            }
        }
    }
}
