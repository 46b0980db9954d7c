using System.Numerics;

namespace Snapshape.Platform.UI;

public enum UIShape
{
    RoundedRect,
    Circle,
}

/// <summary>A filled shape in the element's rectangle.</summary>
public sealed class UIImage : Component, IPointerTarget
{
    public Color Color = Color.White;
    public UIShape Shape;
    /// <summary>Corner radius in canvas units.</summary>
    public float CornerRadius = 24;
    public Color? Outline;
    public float OutlineWidth = 6;
    public bool RaycastTarget;
    public bool BlocksPointer => RaycastTarget;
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
    public string Text = "";
    /// <summary>Height of the text in canvas units.</summary>
    public float FontSize = 64;
    public Color Color = Color.White;
    public TextAlign Align = TextAlign.Center;
    public Color? Shadow = new Color(0, 0, 0, 90);
    /// <summary>A line round the letters, so light text reads on a light background.</summary>
    public Color? Outline;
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
    public Color BackColor = new(255, 255, 255, 70);
    public Color FillColor = new(120, 230, 140);

    // Moving an end pulls the value in with it, as the scene may set the range after the value.
    public float MinValue
    {
        get => min;
        set { if (float.IsFinite(value)) { min = value; current = Clamp(current); } }
    }

    public float MaxValue
    {
        get => max;
        set { if (float.IsFinite(value)) { max = value; current = Clamp(current); } }
    }

    public float Value
    {
        get => current;
        set => current = float.IsFinite(value) ? Clamp(value) : current;
    }

    float Clamp(float v) => Math.Clamp(v, min, Math.Max(min, max));

    public bool Interactable;
    /// <summary>Values snap to whole numbers (a volume in percent).</summary>
    public bool WholeNumbers;
    public Action<float>? OnValueChanged;
    /// <summary>Keyboard focus (a menu's arrows move it); the renderer rings it.</summary>
    public bool Focused;
    public bool BlocksPointer => Interactable;

    /// <summary>Sets the value as a player does, telling the bound method when it changed.</summary>
    public void SetByPlayer(float wanted)
    {
        float before = current;
        Value = WholeNumbers && float.IsFinite(wanted) ? MathF.Round(wanted) : wanted;
        if (current != before) OnValueChanged?.Invoke(current);
    }

    /// <summary>The value under a screen point along the bar.</summary>
    public void SlideTo(Vector2 screenPoint)
    {
        var rect = GameObject.GetComponent<UIRect>();
        if (rect == null) return;
        var r = rect.ScreenRect;
        if (!(r.Size.X > 0)) return;
        float t = Math.Clamp((screenPoint.X - r.Min.X) / r.Size.X, 0f, 1f);
        SetByPlayer(MinValue + t * (MaxValue - MinValue));
    }

    public float NormalizedValue => MaxValue > MinValue ? (current - MinValue) / (MaxValue - MinValue) : 0;
}

/// <summary>A control whose click (press and release on it) calls the bound method.</summary>
public sealed class UIButton : Component, IPointerTarget
{
    public Action? OnClick;
    public bool BlocksPointer => true;

    /// <summary>Darkened while pressed; the renderer reads it.</summary>
    public bool Pressed { get; internal set; }

    /// <summary>Keyboard focus (a menu's arrows move it); the renderer rings it.</summary>
    public bool Focused;

    public void Click() => OnClick?.Invoke();
}

/// <summary>
/// Confetti drawn over the UI: preallocated pieces that burst from the top when the object becomes active and keep
/// falling while it stays active. A piece that leaves the bottom comes back in above the top at a new place, worked
/// out from its own values, so the rain draws nothing more from the game's random generator.
/// </summary>
public sealed class UIConfetti : Component
{
    /// <summary>Pieces across the reference width; a wider canvas gets more, in proportion.</summary>
    public int PieceCount = 160;
    /// <summary>Fastest fall, in canvas units per second, so a piece drifts down instead of dropping away.</summary>
    public float TerminalSpeed = 900f;
    public Color[] Palette =
    {
        new(255, 90, 120), new(255, 200, 60), new(90, 200, 255), new(140, 240, 120), new(200, 120, 255), new(255, 150, 60),
    };

    public Vector2[] Positions = Array.Empty<Vector2>();
    public Vector2[] Velocities = Array.Empty<Vector2>();
    public float[] Angles = Array.Empty<float>();
    public float[] Spins = Array.Empty<float>();
    public int[] Colours = Array.Empty<int>();

    protected internal override void Start()
    {
        var size = Scene.Canvas?.CanvasSize ?? Canvas.Reference;
        // As thick on a wide window as on a portrait one: the count is for the reference width.
        int count = (int)(PieceCount * MathF.Max(1f, size.X / Canvas.Reference.X));
        Positions = new Vector2[count];
        Velocities = new Vector2[count];
        Angles = new float[count];
        Spins = new float[count];
        Colours = new int[count];
        var rnd = Scene.Services.Random;
        for (int i = 0; i < count; i++)
        {
            Positions[i] = new Vector2(rnd.FxValue() * size.X, size.Y + rnd.FxValue() * 600f);
            Velocities[i] = new Vector2((rnd.FxValue() - 0.5f) * 500f, -300f - rnd.FxValue() * 700f);
            Angles[i] = rnd.FxValue() * 360f;
            Spins[i] = (rnd.FxValue() - 0.5f) * 720f;
            Colours[i] = (int)(rnd.FxValue() * Palette.Length) % Palette.Length;
        }
    }

    protected internal override void Update()
    {
        float dt = Scene.Time.DeltaTime;
        var size = Scene.Canvas?.CanvasSize ?? Canvas.Reference;
        for (int i = 0; i < Positions.Length; i++)
        {
            Velocities[i].Y = MathF.Max(Velocities[i].Y - 400f * dt, -TerminalSpeed);
            Velocities[i].X += MathF.Sin((float)Scene.Time.Time * 3f + i) * 40f * dt;
            Positions[i] += Velocities[i] * dt;
            Angles[i] += Spins[i] * dt;
            if (Positions[i].Y < -40f)
            {
                // The golden ratio spreads the re-entries evenly across the width, lap after lap.
                float x = Positions[i].X / MathF.Max(size.X, 1f) + 0.618034f;
                Positions[i] = new Vector2((x - MathF.Floor(x)) * size.X, size.Y + 40f);
                Velocities[i] = new Vector2(Velocities[i].X * 0.5f, -250f);
            }
        }
    }
}
