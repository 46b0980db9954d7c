using System.Text;

namespace Snapshape.Shape;

/// <summary>
/// What the shape mode's components know of one figure: its name, which slot each piece fits, how near the decoy
/// must come to a slot, and where the win puts the camera and hangs the figure. The figure's file is the source;
/// the scene hands it to the components, which never read a file themselves.
/// </summary>
public sealed record ShapeFigure(string Name, IReadOnlyList<PieceSlot> Pieces, float DecoyReach, float WinCameraY, float WinCameraZ, HangRow Hang)
{
    /// <summary>A figure's name as the player reads it in a sentence: "IceCream" gives "ice cream", "UFO" "ufo".</summary>
    public static string InWords(string name)
    {
        var words = new StringBuilder(name.Length + 4);
        for (int i = 0; i < name.Length; i++)
        {
            char c = name[i];
            if (char.IsUpper(c) && i > 0 && !char.IsUpper(name[i - 1])) words.Append(' ');
            words.Append(char.ToLowerInvariant(c));
        }
        return words.ToString();
    }

    /// <summary>The same words heading a line: "IceCream" gives "Ice cream".</summary>
    public static string AsTitle(string name)
    {
        var words = InWords(name);
        return words.Length == 0 ? words : char.ToUpperInvariant(words[0]) + words[1..];
    }

    /// <summary>The slot the named piece snaps onto, or null for a piece the figure does not have (the decoy among them).</summary>
    public string? SlotOf(string piece)
    {
        for (int i = 0; i < Pieces.Count; i++)
            if (Pieces[i].Piece == piece) return Pieces[i].Slot;
        return null;
    }
}
