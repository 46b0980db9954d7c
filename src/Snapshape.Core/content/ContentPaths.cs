namespace Snapshape.Content;

/// <summary>Where the data files lie: the core project copies content/data next to the binaries.</summary>
public static class ContentPaths
{
    /// <summary>Points the game at another folder of figure layouts, to try a new or broken one without a rebuild.</summary>
    public const string FiguresVariable = "SNAPSHAPE_FIGURES_DIR";

    public static string DataDirectory => Path.Combine(AppContext.BaseDirectory, "content", "data");

    public static string FiguresDirectory =>
        Environment.GetEnvironmentVariable(FiguresVariable) is { Length: > 0 } other ? Path.GetFullPath(other) : Path.Combine(DataDirectory, "figures");
}
