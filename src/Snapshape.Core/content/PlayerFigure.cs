using Snapshape.Files;

namespace Snapshape.Content;

/// <summary>
/// One entry of the player's figures folder. A file is read (once) only when its card is shown, so a long list costs
/// nothing until it is paged through; what cannot be played keeps the loader's own words for why.
/// </summary>
public sealed class PlayerFigure
{
    readonly string folder;
    bool read;
    FigureLayout? layout;
    string? problem;

    internal PlayerFigure(string folder, string fileName, string? problem)
    {
        this.folder = folder;
        FileName = fileName;
        Shown = SafeText.ForTerminal(fileName, 60);
        if (problem == null) return;
        this.problem = problem;
        read = true;
    }

    /// <summary>The file's name in the folder, as the folder gave it.</summary>
    public string FileName { get; }

    /// <summary>The file's name fit to show: control and invisible characters escaped, cut when long.</summary>
    public string Shown { get; }

    public string Path => System.IO.Path.Combine(folder, FileName);

    /// <summary>The figure, or null when the file is damaged (then <see cref="Problem"/> says why).</summary>
    public FigureLayout? Layout
    {
        get
        {
            Read();
            return layout;
        }
    }

    /// <summary>Why the file cannot be played, in the loader's words ("line 4: ..."); null for a good figure.</summary>
    public string? Problem
    {
        get
        {
            Read();
            return problem;
        }
    }

    public bool Damaged => Problem != null;

    /// <summary>The figure's own name for a good file, the file's for a damaged one.</summary>
    public string Title => Layout?.Name ?? Shown;

    void Read()
    {
        if (read) return;
        read = true;
        var text = InputFile.ReadTextInFolder(folder, FileName, FigureLayoutParser.MaxFileBytes, out var failure);
        if (text == null)
        {
            problem = failure;
            return;
        }
        try
        {
            layout = FigureLayoutParser.Parse(text, Path) with { SourceDigest = FigureLayoutParser.Digest(text) };
        }
        catch (FigureFormatException e)
        {
            var reason = SafeText.ForTerminal(e.Reason, 160);
            problem = e.Line > 0 ? $"line {e.Line}: {reason}" : reason;
        }
    }
}
