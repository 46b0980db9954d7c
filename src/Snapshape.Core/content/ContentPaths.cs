namespace Snapshape.Content;

/// <summary>Where the data files lie: the core project copies content/data next to the binaries.</summary>
public static class ContentPaths
{
    public static string DataDirectory => Path.Combine(AppContext.BaseDirectory, "content", "data");

    public static string FiguresDirectory => Path.Combine(DataDirectory, "figures");
}
