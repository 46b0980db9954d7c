using Snapshape.Files;

namespace Snapshape.Content;

/// <summary>
/// Lists the figure files the player keeps in the data folder's figures/ (the editor saves there). Only names the
/// game could have written are listed: other files (temporary files, notes, hidden files) are passed over. The folder
/// is read only so far: a folder of a hundred thousand files lists its first few hundred at once.
/// </summary>
public static class PlayerFigures
{
    /// <summary>At most this many names of the folder are looked at.</summary>
    public const int MaxScanned = 2000;

    /// <summary>At most this many figures are listed.</summary>
    public const int MaxListed = 200;

    public static PlayerFigureList Read(string dataFolder)
    {
        var folder = System.IO.Path.Combine(dataFolder, FigureEditor.PlayerFiguresFolder);
        switch (SafeFile.KindOf(folder))
        {
            case FileKind.Missing:
                return PlayerFigureList.Empty;
            case FileKind.Directory:
                break;
            default:
                return new PlayerFigureList([], false, $"{FigureEditor.PlayerFiguresFolder} in the data folder is not a folder");
        }

        var names = new List<string>();
        bool cut = false;
        try
        {
            int scanned = 0;
            foreach (var entry in Directory.EnumerateFileSystemEntries(folder))
            {
                if (++scanned > MaxScanned)
                {
                    cut = true;
                    break;
                }
                var name = System.IO.Path.GetFileName(entry);
                if (name.StartsWith('.') || !name.EndsWith(FigureLayoutParser.FileExtension, StringComparison.Ordinal)) continue;
                names.Add(name);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new PlayerFigureList([], false, $"{FigureEditor.PlayerFiguresFolder} in the data folder cannot be read");
        }
        names.Sort(NaturalOrder.Instance);
        if (names.Count > MaxListed)
        {
            names.RemoveRange(MaxListed, names.Count - MaxListed);
            cut = true;
        }
        var figures = new PlayerFigure[names.Count];
        for (int i = 0; i < figures.Length; i++) figures[i] = new PlayerFigure(folder, names[i], NameProblem(names[i]));
        return new PlayerFigureList(figures, cut, null);
    }

    // A name the folder could only hand over mangled (bytes that are no text) cannot be opened by it; one with control
    // characters is none the editor writes.
    static string? NameProblem(string name)
    {
        foreach (char c in name)
            if (c == '\uFFFD' || char.IsControl(c) || char.IsSurrogate(c))
                return "its name holds characters that are not plain text";
        return null;
    }
}
