using System.Numerics;

namespace Snapshape.Platform.UI;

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
