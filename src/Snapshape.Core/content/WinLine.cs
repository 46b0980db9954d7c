using Snapshape.Platform;
using Snapshape.Platform.UI;
using Snapshape.Shape;

namespace Snapshape.Content;

/// <summary>The win card's line names the level's figure ("The owl is built!") instead of saying the same every time.</summary>
public sealed class WinLine : Component
{
    public ShapeGameManager manager = null!;
    public UIText line = null!;

    // After the manager's own start, which chooses the level's figure.
    protected internal override void Start()
    {
        int index = manager.ObjectIndex;
        if (index >= 0 && index < manager.ObjectsToBuild.Count) line.Text = For(manager.ObjectsToBuild[index].Name);
    }

    /// <summary>"Owl" gives "The owl is built!", "PaperPlane" "The paper plane is built!".</summary>
    public static string For(string figureName) => $"The {ShapeFigure.InWords(figureName)} is built!";
}
