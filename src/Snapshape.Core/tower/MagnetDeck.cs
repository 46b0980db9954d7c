using System.Numerics;
using Snapshape.Platform;

namespace Snapshape.Tower;

/// <summary>
/// Panels standing one behind another. When one of them goes onto the tower, the ones in front of it step back into
/// its place, so the deck never shows a gap; each one's place to glide back to moves with it.
/// </summary>
public sealed class MagnetDeck : Component
{
    /// <summary>The deck's magnets, from the back to the front.</summary>
    public List<MagnetController> members = new();

    Vector3[] rests = Array.Empty<Vector3>();
    int[] standsAt = Array.Empty<int>();
    int placed;

    protected internal override void Start()
    {
        rests = new Vector3[members.Count];
        standsAt = new int[members.Count];
        for (int i = 0; i < members.Count; i++)
        {
            rests[i] = members[i].Transform.Parent!.Position;
            standsAt[i] = i;
        }
    }

    protected internal override void Update()
    {
        int now = 0;
        for (int i = 0; i < members.Count; i++) if (members[i].attached) now++;
        if (now == placed) return;
        placed = now;
        closeUp();
    }

    /// <summary>The deck stands somewhere else now (the screen changed shape): its places, from the back, and the loose magnets go to theirs.</summary>
    internal void standAt(IReadOnlyList<Vector3> places)
    {
        if (places.Count != rests.Length) return;
        for (int i = 0; i < rests.Length; i++) rests[i] = places[i];
        for (int i = 0; i < members.Count; i++)
            if (!members[i].attached) members[i].restAt(rests[standsAt[i]]);
    }

    // The loose magnets take the places from the back, in their order.
    void closeUp()
    {
        int next = 0;
        for (int i = 0; i < members.Count; i++)
        {
            if (members[i].attached) continue;
            if (standsAt[i] != next)
            {
                standsAt[i] = next;
                members[i].restAt(rests[next]);
            }
            next++;
        }
    }
}
