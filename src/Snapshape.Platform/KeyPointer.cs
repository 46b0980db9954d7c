using System.Numerics;

namespace Snapshape.Platform;

/// <summary>
/// What a scene offers to play without a pointer. The engine walks these lists with keys or a pad and drives a
/// pointer of its own from them, so every press, drag and release is the pointer's, judged by the same rules.
/// </summary>
public interface IKeyPlay
{
    /// <summary>The objects a press would pick up now (the collider's object), in the order the next key walks them.</summary>
    void FillChoices(List<GameObject> into);

    /// <summary>Where the held thing can be carried (world positions, x and z count), in the order the next key walks them.</summary>
    void FillTargets(List<Vector3> into);

    /// <summary>How far, in world units, one arrow key moves the held thing.</summary>
    float NudgeStep { get; }

    /// <summary>The held thing goes back where it lay without a release being judged.</summary>
    void PutBack();
}

/// <summary>The moves a key or a pad button asks of <see cref="KeyPointer"/>.</summary>
public enum KeyMove
{
    Next,
    Previous,
    Choose,
    Back,
    Up,
    Down,
    Left,
    Right,
}

/// <summary>
/// The pointer the keys drive. Nothing held: the next and previous keys move it onto the next or previous thing a
/// press would pick up (which lights as under the mouse), and choose presses it. Held: the next and previous keys
/// carry the held thing over the scene's targets, the arrows nudge it, choose lets go where it is and back puts it
/// back. Carrying works on what the held thing does, not on how the game moves it: each frame the pointer moves by
/// the screen step that brings the held thing's x and z to where it is wanted, through the camera's own mapping at
/// the depth the press was made at. The real pointer takes over again as soon as it moves or presses, unless a key
/// holds something.
/// </summary>
public sealed class KeyPointer
{
    readonly Scene scene;
    readonly List<GameObject> choices = new();
    readonly List<Vector3> targets = new();
    GameObject? chosen;
    Transform? held;
    bool holding;
    bool pressOwed;
    int target = -1;
    Vector3 wanted;
    Vector2 position;
    float depth;
    PointerSample lastReal;
    bool haveReal;

    internal KeyPointer(Scene scene) => this.scene = scene;

    /// <summary>Whether the keys drive the pointer this frame.</summary>
    public bool Driving { get; private set; }

    /// <summary>The thing chosen with the keys, lit as the pointer's would be; null once the mouse takes over.</summary>
    public GameObject? Chosen => Driving && !holding ? chosen : null;

    /// <summary>Whether the keys hold something now.</summary>
    public bool Holding => holding;

    /// <summary>Acts on one key move; false when the scene offers nothing for it (the key does nothing).</summary>
    public bool Move(KeyMove move)
    {
        var play = scene.FindComponent<IKeyPlay>();
        if (play == null || scene.MainCamera == null) return false;
        if (holding && !pressOwed && (held == null || scene.Pointer.PressedObject == null)) Drop();
        return holding ? MoveHeld(play, move) : MoveFree(play, move);
    }

    bool MoveFree(IKeyPlay play, KeyMove move)
    {
        choices.Clear();
        play.FillChoices(choices);
        int at = chosen != null && Driving ? choices.IndexOf(chosen) : -1;
        switch (move)
        {
            case KeyMove.Next or KeyMove.Right:
                if (choices.Count == 0) return false;
                Choose(choices[at < 0 ? 0 : (at + 1) % choices.Count]);
                return true;
            case KeyMove.Previous or KeyMove.Left:
                if (choices.Count == 0) return false;
                Choose(choices[at < 0 ? choices.Count - 1 : (at - 1 + choices.Count) % choices.Count]);
                return true;
            case KeyMove.Choose:
                if (at < 0) return false;
                Press(chosen!);
                return true;
            default:
                return false;
        }
    }

    bool MoveHeld(IKeyPlay play, KeyMove move)
    {
        switch (move)
        {
            case KeyMove.Next or KeyMove.Previous:
                targets.Clear();
                play.FillTargets(targets);
                if (targets.Count == 0) return false;
                if (move == KeyMove.Next) target = target < 0 ? 0 : (target + 1) % targets.Count;
                else target = target < 0 ? targets.Count - 1 : (target - 1 + targets.Count) % targets.Count;
                wanted = targets[target];
                return true;
            case KeyMove.Up: wanted.Z += play.NudgeStep; return true;
            case KeyMove.Down: wanted.Z -= play.NudgeStep; return true;
            case KeyMove.Right: wanted.X += play.NudgeStep; return true;
            case KeyMove.Left: wanted.X -= play.NudgeStep; return true;
            case KeyMove.Choose:
                // Let go where it is: this frame's pointer comes up, and the release is the pointer's.
                holding = false;
                held = null;
                return true;
            case KeyMove.Back:
                play.PutBack();
                scene.Pointer.Abandon();
                Drop();
                return true;
            default:
                return false;
        }
    }

    void Choose(GameObject thing)
    {
        chosen = thing;
        Driving = true;
        var camera = scene.MainCamera!;
        var s = camera.WorldToScreenPoint(thing.Transform.Position);
        position = new Vector2(s.X, s.Y);
    }

    void Press(GameObject thing)
    {
        var pick = thing.GetComponent<IPickable>()?.PickTarget;
        if (pick == null) return;
        Choose(thing);
        held = pick;
        holding = true;
        pressOwed = true;
        target = -1;
        wanted = pick.Position;
        depth = scene.MainCamera!.WorldToScreenPoint(pick.Position).Z;
    }

    void Drop()
    {
        holding = false;
        held = null;
        pressOwed = false;
        target = -1;
    }

    /// <summary>
    /// The pointer for this frame: the real one, or the keys' while they drive. A real pointer that moves or
    /// presses ends the keys' turn unless they hold something.
    /// </summary>
    internal PointerSample Sample(PointerSample real)
    {
        bool realChanged = haveReal && (real.Down != lastReal.Down || real.Position != lastReal.Position);
        lastReal = real;
        haveReal = true;
        if (realChanged) scene.Services.LastDevice = InputDevice.Mouse;
        if (!Driving) return real;
        if (realChanged && !holding && !pressOwed)
        {
            Driving = false;
            chosen = null;
            return real;
        }
        if (pressOwed)
        {
            pressOwed = false;
            scene.Pointer.PressTarget = chosen;
            return new PointerSample(position, true);
        }
        if (!holding) return new PointerSample(position, false);
        if (held == null || scene.Pointer.PressedObject == null)
        {
            // The game let go of it (a level that ended, a scene change): so do the keys.
            Drop();
            return new PointerSample(position, false);
        }
        position += ScreenStep(held.Position, wanted);
        return new PointerSample(position, true);
    }

    // The screen step that moves a point dragged at the press's depth by the world step from `from` to `to` in x
    // and z: the camera maps a screen point at a fixed depth to the world affinely, so two finite differences give
    // the whole map, and its 2x2 inverse the step.
    Vector2 ScreenStep(Vector3 from, Vector3 to)
    {
        var camera = scene.MainCamera!;
        const float d = 16f;
        var o = camera.ScreenToWorldPoint(new Vector3(position, depth));
        var ax = camera.ScreenToWorldPoint(new Vector3(position.X + d, position.Y, depth)) - o;
        var ay = camera.ScreenToWorldPoint(new Vector3(position.X, position.Y + d, depth)) - o;
        float det = ax.X * ay.Z - ay.X * ax.Z;
        if (MathF.Abs(det) < 1e-9f) return Vector2.Zero;
        float dx = to.X - from.X, dz = to.Z - from.Z;
        float u = (dx * ay.Z - ay.X * dz) / det;
        float v = (ax.X * dz - dx * ax.Z) / det;
        var step = new Vector2(u * d, v * d);
        return float.IsFinite(step.X) && float.IsFinite(step.Y) ? step : Vector2.Zero;
    }
}
