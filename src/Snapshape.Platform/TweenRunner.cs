using System.Numerics;
using Snapshape.Platform.UI;

namespace Snapshape.Platform;

/// <summary>
/// Animates one property of one transform (or UI rectangle) from its value at the start to a target. Tweens live
/// as plain structs in one pooled array, stepped in start order; callbacks are delegates the caller keeps, so a
/// running tween allocates nothing per frame. Tweens started during the tween pass (from a callback) begin next frame.
/// </summary>
public sealed class TweenRunner
{
    struct Tween
    {
        public int row;
        public TweenKind kind;
        public Transform target;
        public UIRect? rect;
        public Vector3 from, to;
        public Quaternion qFrom, qTo;
        public float duration;
        public double elapsed;
        public Ease ease;
        public Action? onComplete;
        // Shakes take their rest pose at their first step, so a shake started just before a re-parent still
        // rests where the object ends up. The rest then follows any pose set from outside the shakes (another
        // tween's turn, the game), so a shake settles on the pose the object is being brought to.
        public bool restTaken;
        public Vector3 wroteAt;
        public Quaternion wroteTurn;
        public Vector3 strength;
        public int vibrato;
        public float randomness;
        public bool fadeOut;
        public bool snapping;
        public uint seed;
    }

    // Sums of 1/60 s drift below a whole second (60 frames make 0.99999994): within this much counts as the end,
    // so a tween of d seconds ends on frame d * 60, like a task's wait.
    const double TimeSlack = 1e-6;

    readonly GameRandom random;
    readonly HandleTable handles = new();
    Tween[] items = new Tween[128];
    int count;
    bool stepping;
    bool stopped;

    internal TweenRunner(GameRandom random) => this.random = random;

    public int ActiveCount => count;

    public bool IsRunning(TweenHandle handle) => handles.TryFind(handle.Index, handle.Version, out _);

    /// <summary>Stops a running tween where it is, without its callback; false when it had ended already.</summary>
    public bool Cancel(TweenHandle handle)
    {
        if (!handles.TryFind(handle.Index, handle.Version, out int index)) return false;
        ref var tw = ref items[index];
        if (IsShake(tw.kind)) tw.target.Shakes--;
        End(ref tw);
        if (!stepping) Compact();
        return true;
    }

    /// <summary>Stops every running tween of this kind on the transform where it is, without callbacks; how many it stopped.</summary>
    public int StopOn(Transform t, TweenKind kind)
    {
        int stopped = 0;
        for (int i = 0; i < count; i++)
        {
            ref var tw = ref items[i];
            if (tw.target != t || tw.kind != kind) continue;
            if (IsShake(kind)) t.Shakes--;
            End(ref tw);
            stopped++;
        }
        if (stopped > 0 && !stepping) Compact();
        return stopped;
    }

    void End(ref Tween tw)
    {
        handles.Release(tw.row);
        tw = default; // compacted away after the pass
    }

    public int CountOn(Transform t)
    {
        int n = 0;
        for (int i = 0; i < count; i++) if (items[i].target == t) n++;
        return n;
    }

    public TweenHandle tweenMove(Transform t, Vector3 to, float duration, Ease ease = Ease.OutQuad, Action? onComplete = null)
    {
        ref var tw = ref Add(TweenKind.Move, t, duration, ease, onComplete, out var h);
        tw.from = t.Position; tw.to = to;
        return h;
    }

    public TweenHandle tweenMoveY(Transform t, float y, float duration, Ease ease = Ease.OutQuad, Action? onComplete = null)
    {
        ref var tw = ref Add(TweenKind.MoveY, t, duration, ease, onComplete, out var h);
        tw.from = new Vector3(t.Position.Y, 0, 0); tw.to = new Vector3(y, 0, 0);
        return h;
    }

    public TweenHandle tweenLocalMoveY(Transform t, float y, float duration, Ease ease = Ease.OutQuad, Action? onComplete = null)
    {
        ref var tw = ref Add(TweenKind.LocalMoveY, t, duration, ease, onComplete, out var h);
        tw.from = new Vector3(t.LocalPosition.Y, 0, 0); tw.to = new Vector3(y, 0, 0);
        return h;
    }

    /// <summary>Turns the world rotation to the Euler angles the shortest way.</summary>
    public TweenHandle tweenRotate(Transform t, Vector3 eulerDegrees, float duration, Ease ease = Ease.OutQuad, Action? onComplete = null)
    {
        ref var tw = ref Add(TweenKind.Rotate, t, duration, ease, onComplete, out var h);
        tw.qFrom = t.Rotation; tw.qTo = Rotation.FromEuler(eulerDegrees);
        return h;
    }

    public TweenHandle tweenScale(Transform t, Vector3 to, float duration, Ease ease = Ease.OutQuad, Action? onComplete = null)
    {
        ref var tw = ref Add(TweenKind.Scale, t, duration, ease, onComplete, out var h);
        tw.from = t.LocalScale; tw.to = to;
        return h;
    }

    public TweenHandle tweenAnchorPos(UIRect rect, Vector2 to, float duration, Ease ease = Ease.OutQuad, Action? onComplete = null)
    {
        ref var tw = ref Add(TweenKind.AnchorPos, rect.Transform, duration, ease, onComplete, out var h);
        tw.rect = rect;
        tw.from = new Vector3(rect.AnchoredPosition, 0); tw.to = new Vector3(to, 0);
        return h;
    }

    /// <summary>
    /// Shakes the local position around where it is now and ends back there, or where another tween or the game
    /// has moved it meanwhile; being local, a shaken child keeps moving with its parent. Snapping rounds every
    /// shaken position to whole units.
    /// </summary>
    public TweenHandle tweenShakePosition(Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90,
        bool snapping = false, bool fadeOut = true, Action? onComplete = null)
    {
        ref var tw = ref Add(TweenKind.ShakePosition, t, duration, Ease.Linear, onComplete, out var h);
        tw.snapping = snapping;
        SetShake(ref tw, strength, vibrato, randomness, fadeOut);
        return h;
    }

    /// <summary>
    /// Shakes the local rotation (Euler degrees about the object's own axes) and ends back where it was, or on the
    /// rotation another tween or the game has turned it to meanwhile.
    /// </summary>
    public TweenHandle tweenShakeRotation(Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90,
        bool fadeOut = true, Action? onComplete = null)
    {
        ref var tw = ref Add(TweenKind.ShakeRotation, t, duration, Ease.Linear, onComplete, out var h);
        SetShake(ref tw, strength, vibrato, randomness, fadeOut);
        return h;
    }

    void SetShake(ref Tween tw, Vector3 strength, int vibrato, float randomness, bool fadeOut)
    {
        if (!stopped) tw.target.Shakes++;
        tw.strength = strength;
        tw.vibrato = Math.Max(1, vibrato);
        tw.randomness = Math.Clamp(randomness, 0, 360);
        tw.fadeOut = fadeOut;
        tw.seed = (uint)(random.FxValue() * uint.MaxValue);
    }

    ref Tween Add(TweenKind kind, Transform target, float duration, Ease ease, Action? onComplete, out TweenHandle handle)
    {
        if (count == items.Length) Array.Resize(ref items, items.Length * 2);
        int index = count++;
        ref var tw = ref items[index];
        tw = default;
        int version = 0;
        if (!stopped) tw.row = handles.Take(index, out version);
        tw.kind = kind;
        tw.target = target;
        tw.duration = float.IsFinite(duration) ? Math.Max(0, duration) : 0;
        tw.ease = ease;
        tw.onComplete = onComplete;
        handle = stopped ? default : new TweenHandle(tw.row, version);
        if (stopped) count--; // an unloaded scene takes no new tweens
        return ref tw;
    }

    internal void Step(float dt)
    {
        int n = count;
        stepping = true;
        for (int i = 0; i < n && !stopped; i++)
        {
            ref var tw = ref items[i];
            if (tw.target == null) continue;
            bool shake = IsShake(tw.kind);
            if (shake) FollowRest(i);
            tw.elapsed += dt;
            float p = tw.duration <= 0 || tw.elapsed + TimeSlack >= tw.duration ? 1f : (float)(tw.elapsed / tw.duration);
            Apply(ref tw, p);
            if (shake) NoteWrite(i);
            if (p < 1f) continue;
            if (shake) tw.target.Shakes--;
            var callback = tw.onComplete;
            End(ref tw);
            callback?.Invoke(); // may add tweens (and grow the array), so no ref is held across it
        }
        stepping = false;
        Compact();
    }

    static bool IsShake(TweenKind kind) => kind == TweenKind.ShakePosition || kind == TweenKind.ShakeRotation;

    /// <summary>
    /// The pose a shake swings around and returns to. At its first step: the object's pose now, or, when another
    /// shake of the same kind is already swinging the object, that shake's rest pose, so overlapping shakes never
    /// leave it displaced. Afterwards, whenever the pose is not the one the shakes last wrote, something else has
    /// set it (a turn running alongside, the game) and that pose becomes the rest.
    /// </summary>
    void FollowRest(int index)
    {
        ref var tw = ref items[index];
        var t = tw.target;
        if (!tw.restTaken)
        {
            tw.restTaken = true;
            tw.from = tw.wroteAt = t.LocalPosition;
            tw.qFrom = tw.wroteTurn = t.LocalRotation;
            // Alone on its object (the usual case) a shake has nothing to share; searching every time made many
            // shakes starting together cost the square of their number.
            if (t.Shakes >= 2) ShareFromSibling(ref tw, index);
        }
        if (tw.kind == TweenKind.ShakePosition)
        {
            var now = t.LocalPosition;
            if (now != tw.wroteAt) tw.from = tw.wroteAt = now;
        }
        else
        {
            var now = t.LocalRotation;
            if (now != tw.wroteTurn) tw.qFrom = tw.wroteTurn = now;
        }
    }

    void ShareFromSibling(ref Tween tw, int index)
    {
        for (int j = 0; j < count; j++)
        {
            ref var other = ref items[j];
            if (j == index || other.target != tw.target || other.kind != tw.kind || !other.restTaken) continue;
            tw.from = other.from;
            tw.qFrom = other.qFrom;
            tw.wroteAt = other.wroteAt;
            tw.wroteTurn = other.wroteTurn;
            return;
        }
    }

    /// <summary>Remembers the pose a shake just wrote (as the transform holds it); the object's other shakes share it.</summary>
    void NoteWrite(int index)
    {
        ref var tw = ref items[index];
        var t = tw.target;
        tw.wroteAt = t.LocalPosition;
        tw.wroteTurn = t.LocalRotation;
        if (t.Shakes < 2) return;
        for (int j = 0; j < count; j++)
        {
            ref var other = ref items[j];
            if (j == index || other.target != t || other.kind != tw.kind || !other.restTaken) continue;
            other.from = tw.from;
            other.qFrom = tw.qFrom;
            other.wroteAt = tw.wroteAt;
            other.wroteTurn = tw.wroteTurn;
        }
    }

    internal void StopAll()
    {
        stopped = true;
        for (int i = 0; i < count; i++)
        {
            if (items[i].target == null) continue;
            if (IsShake(items[i].kind)) items[i].target.Shakes--;
            handles.Release(items[i].row);
        }
        Array.Clear(items, 0, count);
        count = 0;
    }

    void Apply(ref Tween tw, float p)
    {
        var t = tw.target;
        float e = Easing.Evaluate(tw.ease, p);
        switch (tw.kind)
        {
            case TweenKind.Move:
                t.Position = p >= 1f ? tw.to : Vector3.Lerp(tw.from, tw.to, e);
                break;
            case TweenKind.MoveY:
            {
                float y = p >= 1f ? tw.to.X : Lerp(tw.from.X, tw.to.X, e);
                if (t.Parent == null)
                {
                    var pos = t.Position;
                    pos.Y = y;
                    t.Position = pos;
                }
                else t.MoveWorld(new Vector3(0, y - t.Position.Y, 0));
                break;
            }
            case TweenKind.LocalMoveY:
            {
                var pos = t.LocalPosition;
                pos.Y = p >= 1f ? tw.to.X : Lerp(tw.from.X, tw.to.X, e);
                t.LocalPosition = pos;
                break;
            }
            case TweenKind.Rotate:
                TurnTo(t, p >= 1f ? tw.qTo : Rotation.Slerp(tw.qFrom, tw.qTo, e));
                break;
            case TweenKind.Scale:
                t.LocalScale = p >= 1f ? tw.to : Vector3.Lerp(tw.from, tw.to, e);
                break;
            case TweenKind.AnchorPos:
                if (tw.rect != null)
                {
                    var v = p >= 1f ? tw.to : Vector3.Lerp(tw.from, tw.to, e);
                    tw.rect.AnchoredPosition = new Vector2(v.X, v.Y);
                }
                break;
            case TweenKind.ShakePosition:
            {
                var pos = tw.from + ShakeOffset(ref tw, p);
                if (tw.snapping && p < 1f) pos = new Vector3(MathF.Round(pos.X), MathF.Round(pos.Y), MathF.Round(pos.Z));
                t.LocalPosition = pos;
                break;
            }
            case TweenKind.ShakeRotation:
                t.LocalRotation = p >= 1f ? tw.qFrom : tw.qFrom * Rotation.FromEuler(ShakeOffset(ref tw, p));
                break;
        }
    }

    /// <summary>
    /// Sets a world rotation as seen with every shaking parent at its rest: the object shakes along with them, and
    /// once they settle it stands at the rotation it was turned to. (Set against a parent caught mid-swing, it would
    /// keep that swing for good after the parent came back.)
    /// </summary>
    void TurnTo(Transform t, Quaternion world)
    {
        var parent = t.Parent;
        if (!UnderShake(parent)) t.Rotation = world;
        else t.LocalRotation = Quaternion.Inverse(RestRotation(parent!)) * world;
    }

    static bool UnderShake(Transform? t)
    {
        for (; t != null; t = t.Parent)
            if (t.Shakes > 0) return true;
        return false;
    }

    /// <summary>The world rotation the transform will have when its own and its parents' shakes have settled.</summary>
    Quaternion RestRotation(Transform t)
    {
        var local = t.LocalRotation;
        if (t.Shakes > 0)
            for (int i = 0; i < count; i++)
            {
                ref var other = ref items[i];
                if (other.target == t && other.kind == TweenKind.ShakeRotation && other.restTaken) { local = other.qFrom; break; }
            }
        return t.Parent == null ? local : RestRotation(t.Parent) * local;
    }

    static float Lerp(float a, float b, float t) => a + (b - a) * t;

    /// <summary>
    /// A shake is a run of keyframes, vibrato per second, scaled by the strength and, with fade-out, by the time
    /// left; the first and last keyframes are zero, so the shake starts and ends at rest.
    /// </summary>
    static Vector3 ShakeOffset(ref Tween tw, float p)
    {
        if (p >= 1f) return Vector3.Zero;
        int keys = Math.Max(2, (int)MathF.Round(tw.vibrato * Math.Max(tw.duration, 0.01f)));
        float f = p * keys;
        int k = (int)f;
        float frac = f - k;
        var a = ShakeKey(ref tw, k, keys);
        var b = ShakeKey(ref tw, k + 1, keys);
        return Vector3.Lerp(a, b, frac);
    }

    static Vector3 ShakeKey(ref Tween tw, int k, int keys)
    {
        if (k <= 0 || k >= keys) return Vector3.Zero;
        // Each axis swings to alternate sides so the object vibrates instead of wandering; randomness (degrees,
        // 0 to 360) is the chance that a swing keeps its side instead, and the swing's size varies from half to full.
        float flipChance = tw.randomness / 360f;
        float fade = tw.fadeOut ? 1f - (float)k / keys : 1f;
        return new Vector3(
            Swing(tw.seed, k, 0, flipChance) * tw.strength.X,
            Swing(tw.seed, k, 1, flipChance) * tw.strength.Y,
            Swing(tw.seed, k, 2, flipChance) * tw.strength.Z) * fade;
    }

    static float Swing(uint seed, int k, int axis, float flipChance)
    {
        float side = k % 2 == 0 ? -1f : 1f;
        if (Hash(seed, k, axis + 3) < flipChance * 0.5f) side = -side;
        return side * (0.5f + 0.5f * Hash(seed, k, axis));
    }

    static float Hash(uint seed, int k, int axis)
    {
        uint h = seed ^ (uint)(k * 0x27D4EB2D) ^ (uint)(axis * 0x165667B1);
        h ^= h >> 15; h *= 0x2C1B3C6D; h ^= h >> 12; h *= 0x297A2D39; h ^= h >> 15;
        return (h & 0xFFFFFF) / (float)0x1000000;
    }

    void Compact()
    {
        int w = 0;
        for (int r = 0; r < count; r++)
        {
            if (items[r].target == null) continue;
            if (w != r)
            {
                items[w] = items[r];
                handles.Moved(items[w].row, w);
            }
            w++;
        }
        if (w < count) Array.Clear(items, w, count - w);
        count = w;
    }
}
