using System.Runtime.InteropServices;
using System.Text;

namespace Snapshape.Analytics;

/// <summary>
/// Counts the level reports as a funnel: per level the players who reached it, its starts, restarts, wins and
/// failures, the share of its players who won it, the median attempts to a win, and the players for whom it was the
/// furthest level. Each report counts once by its id, however many files hold it. What it keeps grows with the
/// players, levels and distinct reports, never with the files read: sixteen bytes a report id, and the start times
/// of each player's attempts at each level (the attempts to a win are those up to the first win, in time order,
/// whatever order the files come in).
/// </summary>
public sealed class LevelFunnel : IReportSink
{
    /// <summary>
    /// One player at one level, held in the dictionary itself: most players start a level once or twice, so two
    /// start times sit in place and only the rest go to a list of their own.
    /// </summary>
    struct Cell
    {
        public long FirstWin;
        public long Start0, Start1;
        public int Starts;
        public int More; // 1 + the index of the list of further start times, or 0
    }

    sealed class Counts
    {
        public long Started, Restarted, Complete, Failed;
    }

    sealed class TowerCounts
    {
        public long Started, Complete, Failed;
        public readonly SortedDictionary<int, long> FailedAt = new();
    }

    sealed class Reached
    {
        public int players, winners;
        public readonly List<int> attempts = new();
    }

    struct Player
    {
        public int Furthest;
        public long FurthestTime;
        public int FurthestGroup;
    }

    readonly FunnelSplit split;
    readonly HashSet<UInt128> ids = new();
    readonly HashSet<UInt128> sessions = new();
    readonly Interner installs = new();
    readonly Interner groups = new();
    readonly List<Player> players = new();
    readonly Dictionary<(int player, int group, int level), Cell> cells = new();
    readonly List<List<long>> moreStarts = new();
    readonly Dictionary<(int group, int level), Counts> levels = new();
    readonly HashSet<(int player, int group)> towerPlayers = new();
    readonly HashSet<(int player, int group)> towerWinners = new();
    readonly Dictionary<int, TowerCounts> towers = new();
    long damaged;
    long custom;
    long from = long.MaxValue, to = long.MinValue;

    public LevelFunnel(FunnelSplit split = FunnelSplit.None)
    {
        this.split = split;
        groups.Id(""u8);
    }

    public void Damaged() => damaged++;

    public void Report(ReadOnlySpan<byte> json)
    {
        if (!ReportLine.TryRead(json, out var r))
        {
            damaged++;
            return;
        }
        if (!ids.Add(r.Id))
            return;
        sessions.Add(r.Session);
        from = Math.Min(from, r.Ticks);
        to = Math.Max(to, r.Ticks);
        int player = installs.Id(r.Install);
        if (player == players.Count)
            players.Add(default);
        int group = split switch
        {
            FunnelSplit.Figure => groups.Id(r.Figure),
            FunnelSplit.Version => groups.Id(r.Version),
            _ => 0,
        };
        switch (r.Kind)
        {
            // A figure of the player's own is played as a level 1 of its own, again and again: counted in the
            // levels, it would stand for players reaching, winning and stopping at the game's first level.
            case ReportKind.LevelStarted or ReportKind.LevelRestarted or ReportKind.LevelComplete or ReportKind.LevelFailed when r.Custom:
                custom++;
                break;
            case ReportKind.LevelStarted or ReportKind.LevelRestarted or ReportKind.LevelComplete or ReportKind.LevelFailed:
                Level(player, group, r);
                break;
            case ReportKind.TowerStarted or ReportKind.TowerComplete or ReportKind.TowerFailed:
                Tower(player, split == FunnelSplit.Figure ? 0 : group, r);
                break;
        }
    }

    void Level(int player, int group, in ReportLine r)
    {
        var key = (group, r.Number);
        if (!levels.TryGetValue(key, out var counts))
            levels[key] = counts = new Counts();
        ref var cell = ref CollectionsMarshal.GetValueRefOrAddDefault(cells, (player, group, r.Number), out bool seen);
        if (!seen) cell.FirstWin = long.MaxValue;
        switch (r.Kind)
        {
            case ReportKind.LevelStarted:
                counts.Started++;
                AddStart(ref cell, r.Ticks);
                break;
            case ReportKind.LevelRestarted:
                counts.Restarted++;
                AddStart(ref cell, r.Ticks);
                break;
            case ReportKind.LevelComplete:
                counts.Complete++;
                cell.FirstWin = Math.Min(cell.FirstWin, r.Ticks);
                break;
            default:
                counts.Failed++;
                break;
        }
        var p = players[player];
        // The furthest level, and the group of the latest report there (where the player was last seen).
        if (r.Number > p.Furthest || (r.Number == p.Furthest && r.Ticks >= p.FurthestTime))
        {
            p.Furthest = r.Number;
            p.FurthestTime = r.Ticks;
            p.FurthestGroup = group;
            players[player] = p;
        }
    }

    void AddStart(ref Cell cell, long ticks)
    {
        if (cell.Starts == 0) cell.Start0 = ticks;
        else if (cell.Starts == 1) cell.Start1 = ticks;
        else
        {
            if (cell.More == 0)
            {
                moreStarts.Add(new List<long>(2));
                cell.More = moreStarts.Count;
            }
            moreStarts[cell.More - 1].Add(ticks);
        }
        cell.Starts++;
    }

    /// <summary>The player's starts at the level up to their first win there.</summary>
    int StartsBeforeWin(in Cell cell)
    {
        int n = 0;
        if (cell.Starts > 0 && cell.Start0 <= cell.FirstWin) n++;
        if (cell.Starts > 1 && cell.Start1 <= cell.FirstWin) n++;
        if (cell.More > 0)
            foreach (long start in moreStarts[cell.More - 1])
                if (start <= cell.FirstWin) n++;
        return n;
    }

    void Tower(int player, int group, in ReportLine r)
    {
        if (!towers.TryGetValue(group, out var counts))
            towers[group] = counts = new TowerCounts();
        towerPlayers.Add((player, group));
        switch (r.Kind)
        {
            case ReportKind.TowerStarted:
                counts.Started++;
                break;
            case ReportKind.TowerComplete:
                counts.Complete++;
                towerWinners.Add((player, group));
                break;
            default:
                counts.Failed++;
                counts.FailedAt[r.Number] = counts.FailedAt.GetValueOrDefault(r.Number) + 1;
                break;
        }
    }

    public FunnelResult Result()
    {
        var reached = new Dictionary<(int group, int level), Reached>();
        foreach (var ((_, group, level), cell) in cells)
        {
            if (!reached.TryGetValue((group, level), out var row))
                reached[(group, level)] = row = new Reached();
            row.players++;
            if (cell.FirstWin != long.MaxValue)
            {
                row.winners++;
                // A win whose start report never arrived was still one attempt.
                row.attempts.Add(Math.Max(1, StartsBeforeWin(cell)));
            }
        }
        var stopped = new Dictionary<(int group, int level), int>();
        foreach (var p in players)
            if (p.Furthest > 0)
                stopped[(p.FurthestGroup, p.Furthest)] = stopped.GetValueOrDefault((p.FurthestGroup, p.Furthest)) + 1;

        var rows = new List<LevelRow>();
        foreach (var ((group, level), counts) in levels)
        {
            var (n, winners, attempts) = (reached[(group, level)].players, reached[(group, level)].winners, reached[(group, level)].attempts);
            rows.Add(new LevelRow(GroupName(group), level, n, counts.Started, counts.Restarted, counts.Complete, counts.Failed,
                n == 0 ? 0 : winners / (double)n, Median(attempts), stopped.GetValueOrDefault((group, level))));
        }
        rows.Sort((a, b) => a.Level != b.Level ? a.Level.CompareTo(b.Level) : string.CompareOrdinal(a.Group, b.Group));

        var tower = new List<TowerRow>();
        foreach (var (group, counts) in towers)
        {
            int n = towerPlayers.Count(t => t.group == group);
            int winners = towerWinners.Count(t => t.group == group);
            tower.Add(new TowerRow(GroupName(group), n, counts.Started, counts.Complete, counts.Failed, n == 0 ? 0 : winners / (double)n,
                counts.FailedAt.ToList()));
        }
        tower.Sort((a, b) => string.CompareOrdinal(a.Group, b.Group));
        return new FunnelResult(split, rows, tower, players.Count, sessions.Count, ids.Count, damaged,
            from == long.MaxValue ? null : new DateTime(from, DateTimeKind.Utc), to == long.MinValue ? null : new DateTime(to, DateTimeKind.Utc), custom);
    }

    string? GroupName(int group) => split == FunnelSplit.None ? null : groups.Name(group);

    static double? Median(List<int> values)
    {
        if (values.Count == 0) return null;
        values.Sort();
        int mid = values.Count / 2;
        return values.Count % 2 == 1 ? values[mid] : (values[mid - 1] + values[mid]) / 2.0;
    }

    /// <summary>Small numbers for repeated texts (install ids, figures, versions), looked up without a string per report.</summary>
    sealed class Interner
    {
        readonly Dictionary<string, int> map = new(StringComparer.Ordinal);
        readonly List<string> names = new();

        public int Id(ReadOnlySpan<byte> utf8)
        {
            Span<char> chars = stackalloc char[512];
            int n = Encoding.UTF8.GetChars(utf8, chars);
            var lookup = map.GetAlternateLookup<ReadOnlySpan<char>>();
            if (lookup.TryGetValue(chars[..n], out int id))
                return id;
            var name = new string(chars[..n]);
            map[name] = names.Count;
            names.Add(name);
            return names.Count - 1;
        }

        public string Name(int id) => names[id];
    }
}
