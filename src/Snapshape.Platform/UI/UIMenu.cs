namespace Snapshape.Platform.UI;

/// <summary>The keys a menu answers to: arrows or Tab move, left and right set a slider, Enter or Space choose.</summary>
public enum MenuKey
{
    Previous,
    Next,
    Decrease,
    Increase,
    Choose,
}

/// <summary>
/// One card of a menu and the controls on it that the keyboard reaches, in the order the arrows go through them
/// (buttons and interactable sliders).
/// </summary>
public sealed class UIMenuPage : Component
{
    public readonly List<Component> Items = new();
    /// <summary>Where the focus goes when the card is shown.</summary>
    public int FirstFocus;
    /// <summary>A question asked from play, not from the menu: going back from it plays on.</summary>
    public bool BackPlaysOn;
    /// <summary>Left (-1) or right (+1) where the control in focus is no slider: a card of pages turns its page.</summary>
    public Action<int>? Sideways;
    public int Focus { get; private set; }

    internal void Shown()
    {
        Focus = Items.Count == 0 ? 0 : Math.Clamp(FirstFocus, 0, Items.Count - 1);
        ShowFocus();
    }

    internal void Navigate(MenuKey key)
    {
        if (Items.Count == 0)
        {
            if (key is MenuKey.Decrease or MenuKey.Increase) Sideways?.Invoke(key == MenuKey.Increase ? 1 : -1);
            return;
        }
        var item = Items[Focus];
        switch (key)
        {
            case MenuKey.Previous:
                Focus = (Focus + Items.Count - 1) % Items.Count;
                ShowFocus();
                break;
            case MenuKey.Next:
                Focus = (Focus + 1) % Items.Count;
                ShowFocus();
                break;
            case MenuKey.Decrease when item is UISlider slider:
                slider.SetByPlayer(StepFrom(slider, -1));
                break;
            case MenuKey.Increase when item is UISlider slider:
                slider.SetByPlayer(StepFrom(slider, +1));
                break;
            case MenuKey.Decrease or MenuKey.Increase:
                Sideways?.Invoke(key == MenuKey.Increase ? 1 : -1);
                break;
            case MenuKey.Choose when item is UIButton button && button.Enabled:
                button.Click();
                break;
        }
    }

    // A twentieth of the range a press: 5 of a volume's 100.
    static float Step(UISlider slider) => (slider.MaxValue - slider.MinValue) / 20f;

    // The next mark of the step's grid that way, so a value set by dragging (16) steps onto the marks (20, 15), never
    // along beside them (21, 11).
    static float StepFrom(UISlider slider, int direction)
    {
        float step = Step(slider);
        if (!(step > 0)) return slider.Value;
        float marks = (slider.Value - slider.MinValue) / step;
        // A value a hair off a mark, from rounding, counts as on it.
        float nearest = MathF.Round(marks);
        if (MathF.Abs(marks - nearest) < 1e-3f) marks = nearest;
        float next = direction > 0 ? MathF.Floor(marks) + 1 : MathF.Ceiling(marks) - 1;
        return Math.Clamp(slider.MinValue + next * step, slider.MinValue, slider.MaxValue);
    }

    void ShowFocus()
    {
        for (int i = 0; i < Items.Count; i++)
        {
            bool on = i == Focus;
            switch (Items[i])
            {
                case UIButton b: b.Focused = on; break;
                case UISlider s: s.Focused = on; break;
            }
        }
    }
}

/// <summary>
/// The menu of the paused state. The engine opens it when the game pauses and closes it when play goes on; while it
/// is open only its controls take the pointer and the keys. Its first page is the main card; the others (a card of
/// help, a question) are shown one at a time in its place, and going back returns to the first.
/// </summary>
public sealed class UIMenu : Component
{
    public readonly List<UIMenuPage> Pages = new();
    /// <summary>The area around the cards, where a click plays on.</summary>
    public GameObject? Outside;
    /// <summary>Called as the menu opens, so what it shows (a volume, a switch) is current.</summary>
    public Action? OnOpen;
    int page;

    public bool IsOpen => GameObject.ActiveSelf;
    public UIMenuPage? CurrentPage => page < Pages.Count ? Pages[page] : null;

    internal void SetOpen(bool open)
    {
        if (open == IsOpen) return;
        if (open)
        {
            OnOpen?.Invoke();
            ShowPage(0);
        }
        GameObject.SetActive(open);
    }

    /// <summary>Shows one of the menu's cards in place of the others.</summary>
    public void ShowPage(int index)
    {
        if (index < 0 || index >= Pages.Count) return;
        page = index;
        for (int i = 0; i < Pages.Count; i++) Pages[i].GameObject.SetActive(i == index);
        Pages[index].Shown();
    }

    /// <summary>From a card beyond the first, back to the first; false when already there, or when going back plays on.</summary>
    public bool Back()
    {
        if (page == 0 || CurrentPage?.BackPlaysOn == true) return false;
        ShowPage(0);
        return true;
    }

    public void Navigate(MenuKey key)
    {
        if (IsOpen) CurrentPage?.Navigate(key);
    }

    /// <summary>Play goes on: the engine closes the menu.</summary>
    /// <summary>A notch of the mouse wheel (+1 down, -1 up): a card of pages turns its page.</summary>
    public void Wheel(int direction)
    {
        if (IsOpen) CurrentPage?.Sideways?.Invoke(direction);
    }

    public void Resume() => Services.SetPaused(false);
}
