using System.Numerics;
using Snapshape.Platform;

namespace Snapshape.Desktop.Input;

/// <summary>
/// The button presses and releases the window reported between two frames, turned into one pointer sample per
/// frame. A frame sees at most one change of the button, so a click whose press and release fell within one frame is
/// down on one frame and up on the next; a release away from where the pointer was last seen held is first shown
/// held there, so a quick drag still ends where it was let go. With nothing queued the live pointer is passed on.
/// A fixed ring: recording and sampling never allocate.
/// </summary>
public sealed class PointerEventQueue
{
    public const int Capacity = 64;

    readonly bool[] downs = new bool[Capacity];
    readonly Vector2[] positions = new Vector2[Capacity];
    int head, count;
    bool down;
    Vector2 at;

    public int Count => count;

    /// <summary>One press (down) or release as it arrived, with the pointer's position then. A full queue drops it;
    /// the live state puts the button right once the queue has run dry.</summary>
    public void Record(bool isDown, Vector2 position)
    {
        if (count == Capacity) return;
        int tail = (head + count) % Capacity;
        downs[tail] = isDown;
        positions[tail] = position;
        count++;
    }

    /// <summary>The sample for this frame; <paramref name="live"/> is the pointer as the window holds it now.</summary>
    public PointerSample Next(PointerSample live)
    {
        while (count > 0)
        {
            bool isDown = downs[head];
            var position = positions[head];
            if (isDown == down)
            {
                // Already shown: a press the live state delivered first, or a repeat.
                Drop();
                continue;
            }
            if (!isDown && position != at)
            {
                // Held at the release point for one frame; the release itself comes next frame.
                at = position;
                return new PointerSample(at, true);
            }
            Drop();
            down = isDown;
            at = position;
            return new PointerSample(at, down);
        }
        down = live.Down;
        at = live.Position;
        return live;
    }

    void Drop()
    {
        head = (head + 1) % Capacity;
        count--;
    }
}
