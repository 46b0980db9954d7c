namespace Snapshape.Content;

/// <summary>
/// The table of modes: a new mode is a folder of its own and a row here. The first row is the mode a first run plays.
/// </summary>
public sealed class GameModes
{
    /// <summary>The game's own modes.</summary>
    public static readonly GameModes Game = new(GameMode.Shape, GameMode.Tower);

    readonly GameMode[] rows;

    public GameModes(params GameMode[] rows)
    {
        if (rows.Length == 0) throw new ArgumentException("a game has at least one mode", nameof(rows));
        this.rows = rows;
        Names = Array.ConvertAll(rows, static m => m.Name);
    }

    public IReadOnlyList<GameMode> All => rows;

    /// <summary>The modes' names, in the table's order.</summary>
    public IReadOnlyList<string> Names { get; }

    /// <summary>What a first run plays.</summary>
    public GameMode First => rows[0];

    /// <summary>The mode of this name, or null: names are compared exactly.</summary>
    public GameMode? Named(string? name)
    {
        foreach (var row in rows)
            if (row.Name == name) return row;
        return null;
    }

    public int IndexOf(GameMode mode) => Array.IndexOf(rows, mode);

    /// <summary>The mode after this one in the table, round to the first.</summary>
    public GameMode After(GameMode mode) => rows[(IndexOf(mode) + 1) % rows.Length];
}
