using Snapshape.Content;

namespace Snapshape.Tests.Content;

/// <summary>A data folder of a test's own with an empty figures/ for the player's figures, removed after the test.</summary>
public abstract class PlayerFolder : IDisposable
{
    protected PlayerFolder() => Directory.CreateDirectory(Figures);

    /// <summary>The data folder.</summary>
    protected string Data { get; } = Path.Combine(Path.GetTempPath(), "snapshape-player-" + Guid.NewGuid().ToString("N"));

    /// <summary>Its figures/, where the editor saves.</summary>
    protected string Figures => Path.Combine(Data, FigureEditor.PlayerFiguresFolder);

    public void Dispose()
    {
        try
        {
            Directory.Delete(Data, recursive: true);
        }
        catch (IOException)
        {
        }
        GC.SuppressFinalize(this);
    }

    /// <summary>A shipped figure written as a player's file, its figure named as given (its parts keep their names).</summary>
    protected static void Shipped(string path, string figure, string name)
    {
        var text = File.ReadAllText(Path.Combine(ContentPaths.FiguresDirectory, figure + ".txt"));
        var own = FigureLayoutParser.Parse(text, figure).Name;
        File.WriteAllText(path, text.Replace("name: " + own, "name: " + name, StringComparison.Ordinal));
    }
}
