using Snapshape.Platform;
using Snapshape.Platform.UI;

namespace Snapshape.Content;

/// <summary>
/// Labels that name the controls of the device the player used last: the mouse's words, the keyboard's keys or the
/// pad's buttons. They change their text only when the device changes, also while the menu is open; the follower
/// sits on an object that stays active, so labels on a card not yet shown are ready when it opens.
/// </summary>
public sealed class DeviceText : Component, IPausedUpdate
{
    readonly List<(UIText text, string mouse, string keys, string pad)> labels = new();
    InputDevice shown = InputDevice.Mouse;

    /// <summary>Makes the label follow the device, starting from its words for the mouse.</summary>
    public void Add(UIText text, string mouse, string keys, string pad)
    {
        labels.Add((text, mouse, keys, pad));
        text.Text = For(labels[^1], shown);
    }

    protected internal override void Start() => Show(Services.LastDevice);

    protected internal override void Update()
    {
        if (Services.LastDevice != shown) Show(Services.LastDevice);
    }

    void Show(InputDevice device)
    {
        shown = device;
        foreach (var label in labels) label.text.Text = For(label, device);
    }

    static string For((UIText text, string mouse, string keys, string pad) label, InputDevice device) => device switch
    {
        InputDevice.Keyboard => label.keys,
        InputDevice.Pad => label.pad,
        _ => label.mouse,
    };
}
