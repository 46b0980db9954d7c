using Snapshape.Desktop.Rendering;

namespace Snapshape.Tests.Desktop;

public class DrawCallsTests
{
    // A frame as the renderers report it: "m" a mesh drawn, "tN" something batched with texture N, "f" a flush.
    [Theory]
    [InlineData("", 0, 0)]
    [InlineData("m m m", 3, 0)]
    [InlineData("t1 t1 t1", 0, 1)]           // one texture, one group however many shapes
    [InlineData("t1 t2 t1", 0, 3)]           // text between shapes splits them
    [InlineData("t1 f t1", 0, 2)]            // a flush ends the group even with the same texture
    [InlineData("f f t1 f f", 0, 1)]         // flushing an empty batch draws nothing
    [InlineData("t1 m t1 m", 2, 1)]          // meshes do not break the batch's group
    public void CountsMeshesAndBatchGroups(string frame, int meshes, int groups)
    {
        DrawCalls.NewFrame();
        foreach (var step in frame.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (step == "m") DrawCalls.Mesh();
            else if (step == "f") DrawCalls.Flushed();
            else DrawCalls.Batched(uint.Parse(step[1..]));
        }
        Assert.Equal((meshes, groups, meshes + groups), (DrawCalls.Meshes, DrawCalls.BatchGroups, DrawCalls.Total));
    }

    [Fact]
    public void ANewFrameStartsFromNothing()
    {
        DrawCalls.NewFrame();
        DrawCalls.Mesh();
        DrawCalls.Batched(1);
        DrawCalls.NewFrame();
        DrawCalls.Batched(1); // the same texture as the last frame's open group still opens a group of its own
        Assert.Equal((0, 1), (DrawCalls.Meshes, DrawCalls.BatchGroups));
    }
}
