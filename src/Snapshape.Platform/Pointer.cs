using System.Numerics;
using Snapshape.Platform.UI;

namespace Snapshape.Platform;

/// <summary>The pointer as the host sampled it for one frame: position in pixels (top-left origin) and the button.</summary>
public readonly record struct PointerSample(Vector2 Position, bool Down);

/// <summary>
/// Turns pointer samples into press, drag and release calls. A press goes to the topmost UI control under the
/// pointer, else to the components of the nearest enabled collider hit by the camera ray. Drag runs every later
/// frame the button stays down; the release goes to whatever got the press.
/// </summary>
public sealed class PointerRouter
{
    readonly Scene scene;
    bool wasDown;
    GameObject? pressedObject;
    UIRect? pressedControl;
    UISlider? heldSlider;
    // The held object's button came up while the game was paused: it is let go on the first frame after.
    bool releaseOwed;

    internal PointerRouter(Scene scene) => this.scene = scene;

    public Vector2 Position { get; private set; }
    public bool IsDown => wasDown;
    public GameObject? PressedObject => pressedObject;

    /// <summary>Whether the pointer is somewhere else than where the button last went down.</summary>
    public bool MovedSincePress => Position != pressedAt;

    Vector2 pressedAt;

    /// <summary>Set for one press by the keys' pointer: that press goes to this object, whatever lies in front of it.</summary>
    internal GameObject? PressTarget { get; set; }

    /// <summary>The held object is let go without a release: the keys put it back themselves.</summary>
    internal void Abandon() => pressedObject = null;

    internal void Process(PointerSample sample)
    {
        Position = sample.Position;
        bool pressed = sample.Down && !wasDown;
        bool released = !sample.Down && wasDown;
        wasDown = sample.Down;
        if (releaseOwed) released = true;
        releaseOwed = false;

        var forced = PressTarget;
        PressTarget = null;
        if (pressed)
        {
            pressedAt = sample.Position;
            ReleaseObject();
            if (forced != null)
            {
                pressedObject = forced;
                Send(forced, PointerCall.Press);
                return;
            }
            var control = scene.Canvas?.HitTest(sample.Position);
            if (control != null)
            {
                PressControl(control, sample.Position);
                return;
            }
            pressedObject = Pick(sample.Position);
            if (pressedObject != null) Send(pressedObject, PointerCall.Press);
            return;
        }

        if (sample.Down)
        {
            if (pressedObject != null) Send(pressedObject, PointerCall.Drag);
            DragControl(sample.Position);
            return;
        }

        if (released)
        {
            ReleaseObject();
            ReleaseControl(sample.Position);
        }
    }

    /// <summary>
    /// A paused frame: presses reach only the controls of the open menu, and the world hears nothing. A piece held
    /// when the pause began stays held; if its button comes up meanwhile, it is let go once play goes on.
    /// </summary>
    internal void ProcessMenu(PointerSample sample, UIMenu? menu)
    {
        Position = sample.Position;
        bool pressed = sample.Down && !wasDown;
        bool released = !sample.Down && wasDown;
        wasDown = sample.Down;

        if (pressed)
        {
            var control = menu != null && menu.IsOpen ? scene.Canvas?.HitTestIn(menu.Transform, sample.Position) : null;
            if (control != null) PressControl(control, sample.Position);
            return;
        }
        if (sample.Down)
        {
            DragControl(sample.Position);
            return;
        }
        if (released)
        {
            if (pressedObject != null) releaseOwed = true;
            ReleaseControl(sample.Position);
        }
    }

    void ReleaseObject()
    {
        if (pressedObject == null) return;
        var target = pressedObject;
        pressedObject = null;
        Send(target, PointerCall.Release);
    }

    void PressControl(UIRect control, Vector2 at)
    {
        pressedControl = control;
        var button = control.GameObject.GetComponent<UIButton>();
        if (button != null) button.Pressed = true;
        var slider = control.GameObject.GetComponent<UISlider>();
        if (slider != null && slider.Interactable)
        {
            heldSlider = slider;
            slider.SlideTo(at);
        }
    }

    void DragControl(Vector2 at) => heldSlider?.SlideTo(at);

    void ReleaseControl(Vector2 at)
    {
        heldSlider = null;
        if (pressedControl == null) return;
        var control = pressedControl;
        pressedControl = null;
        var button = control.GameObject.GetComponent<UIButton>();
        if (button == null) return;
        button.Pressed = false;
        if (button.Enabled && control.GameObject.ActiveInHierarchy && scene.Canvas?.HitTest(at) == control)
            button.Click();
    }

    /// <summary>The object of the nearest enabled, active collider under the screen point.</summary>
    public GameObject? Pick(Vector2 screenPoint)
    {
        var camera = scene.MainCamera;
        if (camera == null) return null;
        return Pick(camera.ScreenPointToRay(screenPoint));
    }

    /// <summary>The object of the nearest enabled, active collider along the ray.</summary>
    public GameObject? Pick(in Ray ray)
    {
        GameObject? best = null;
        float bestDistance = float.PositiveInfinity;
        var colliders = scene.Colliders;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!c.Enabled || !c.GameObject.ActiveInHierarchy) continue;
            if (c.Raycast(ray, out float d) && d < bestDistance)
            {
                bestDistance = d;
                best = c.GameObject;
            }
        }
        return best;
    }

    enum PointerCall { Press, Drag, Release }

    static void Send(GameObject target, PointerCall call)
    {
        if (!target.ActiveInHierarchy) return;
        var components = target.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.Enabled || !c.Started) continue;
            switch (call)
            {
                case PointerCall.Press: c.OnPress(); break;
                case PointerCall.Drag: c.OnDrag(); break;
                default: c.OnRelease(); break;
            }
        }
    }
}
