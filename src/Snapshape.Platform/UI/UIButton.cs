namespace Snapshape.Platform.UI;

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
