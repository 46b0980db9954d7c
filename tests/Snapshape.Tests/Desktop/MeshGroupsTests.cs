using System.Numerics;
using Snapshape.Desktop.Rendering;
using Snapshape.Platform;

namespace Snapshape.Tests.Desktop;

public class MeshGroupsTests
{
    static readonly Color Pink = new(230, 90, 140), Grey = new(200, 200, 205);

    // Each letter a mesh of the frame, in the order the scene gives them.
    static readonly Dictionary<char, MeshLook> Looks = new()
    {
        ['a'] = new(0, Pink, 0.6f, false, false),
        ['b'] = new(0, Grey, 0.6f, false, false),   // colour differs
        ['c'] = new(1, Pink, 0.6f, false, false),   // mesh differs
        ['d'] = new(0, Pink, 0.2f, false, false),   // gloss differs
        ['e'] = new(0, Pink, 0.6f, true, false),    // glows
        ['h'] = new(0, Pink, 0.6f, false, true),    // under the pointer
    };

    // "a2 b1": the first group is look a with two meshes, then look b with one.
    [Theory]
    [InlineData("", "")]
    [InlineData("aaaa", "a4")]
    [InlineData("abab", "a2 b2")]               // interleaved looks still come to one draw each
    [InlineData("acdeh", "a1 c1 d1 e1 h1")]     // any uniform or the mesh apart makes a draw of its own
    [InlineData("haah", "h2 a2")]               // groups in the order their first mesh came
    public void GathersMeshesByLook(string frame, string expected)
    {
        var groups = new MeshGroups();
        for (int i = 0; i < frame.Length; i++) groups.Add(Looks[frame[i]], Matrix4x4.CreateTranslation(i, 0, 0));

        var found = new List<string>();
        for (int g = 0; g < groups.Count; g++)
        {
            var group = groups[g];
            found.Add($"{Looks.Single(l => l.Value == group.Look).Key}{group.Count}");
        }
        Assert.Equal(expected, string.Join(' ', found));
    }

    [Fact]
    public void KeepsEveryMatrixInOrderAcrossFramesOfDifferentSizes()
    {
        var groups = new MeshGroups();
        foreach (int size in new[] { 100, 3, 40 })
        {
            groups.Clear();
            for (int i = 0; i < size; i++) groups.Add(Looks['a'], Matrix4x4.CreateTranslation(i, size, 0));

            Assert.Equal(1, groups.Count);
            var group = groups[0];
            // A group reused from a bigger frame must not keep its old meshes.
            Assert.Equal(size, group.Count);
            for (int i = 0; i < size; i++) Assert.Equal(new Vector3(i, size, 0), group.Transforms[i].Translation);
        }
    }

    [Fact]
    public void ASteadyFrameAllocatesNothing()
    {
        var groups = new MeshGroups();
        void Frame()
        {
            groups.Clear();
            for (int i = 0; i < 300; i++) groups.Add(Looks["abcdeh"[i % 6]], Matrix4x4.Identity);
        }
        Frame();
        Assert.Equal(0, Allocations.OnThisThread(Frame));
    }
}
