using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Snapshape.Bench;

/// <summary>
/// Counts the real GL calls of this process at the GL layer: raylib reaches every GL function through a pointer
/// its loader fills when the window opens (exported as glad_gl...), so putting a counting function in front of each
/// pointer sees every draw raylib makes, whatever part of raylib makes it (meshes, its batch, text, shapes). Install
/// after the window is open; drawing is on one thread.
/// </summary>
public static unsafe class GlCalls
{
    static delegate* unmanaged<uint, int, int, void> drawArrays;
    static delegate* unmanaged<uint, int, uint, nint, void> drawElements;
    static delegate* unmanaged<uint, int, int, int, void> drawArraysInstanced;
    static delegate* unmanaged<uint, int, uint, nint, int, void> drawElementsInstanced;
    static delegate* unmanaged<uint, void> useProgram;
    static delegate* unmanaged<int, uint*, void> genBuffers;
    static delegate* unmanaged<int, uint*, void> deleteBuffers;
    static uint current, lastDrawn;

    /// <summary>Draw calls of any kind: arrays, elements, instanced or not.</summary>
    public static int Draws { get; private set; }
    public static int InstancedDraws { get; private set; }
    /// <summary>Plain glDrawArrays calls: raylib's batch draws its triangles and lines so, its quads by elements.</summary>
    public static int ArrayDraws { get; private set; }
    /// <summary>Every glUseProgram call, and those that set a program other than the one the last draw used (0 is no program).</summary>
    public static int ProgramCalls { get; private set; }
    public static int ProgramChanges { get; private set; }
    public static int BuffersMade { get; private set; }
    public static int BuffersDeleted { get; private set; }
    public static bool Installed { get; private set; }

    public static void Reset()
    {
        Draws = InstancedDraws = ArrayDraws = ProgramCalls = ProgramChanges = BuffersMade = BuffersDeleted = 0;
    }

    /// <summary>"gl draws D instanced I programs P changes C buffers M deleted X", for the bench's output.</summary>
    public static string Line() => $"gl {Draws} {InstancedDraws} {ProgramCalls} {ProgramChanges} {BuffersMade} {BuffersDeleted}";

    /// <summary>
    /// Puts the counters in front of raylib's GL pointers; false (and nothing changed) if they are not found. Call
    /// again after a window is opened anew: raylib's loader fills the pointers again each time.
    /// </summary>
    public static bool Install()
    {
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out var raylib)) return false;
        nint Slot(string name) => NativeLibrary.TryGetExport(raylib, "glad_" + name, out var at) ? at : 0;
        var slots = new[] { Slot("glDrawArrays"), Slot("glDrawElements"), Slot("glDrawArraysInstanced"), Slot("glDrawElementsInstanced"),
            Slot("glUseProgram"), Slot("glGenBuffers"), Slot("glDeleteBuffers") };
        foreach (var s in slots) if (s == 0 || *(nint*)s == 0) return false;
        var counting = new[]
        {
            (nint)(delegate* unmanaged<uint, int, int, void>)&DrawArrays, (nint)(delegate* unmanaged<uint, int, uint, nint, void>)&DrawElements,
            (nint)(delegate* unmanaged<uint, int, int, int, void>)&DrawArraysInstanced, (nint)(delegate* unmanaged<uint, int, uint, nint, int, void>)&DrawElementsInstanced,
            (nint)(delegate* unmanaged<uint, void>)&UseProgram, (nint)(delegate* unmanaged<int, uint*, void>)&GenBuffers,
            (nint)(delegate* unmanaged<int, uint*, void>)&DeleteBuffers,
        };
        // Already in front of this window's pointers: nothing to do.
        if (*(nint*)slots[0] == counting[0]) return Installed = true;
        var real = new nint[slots.Length];
        for (int i = 0; i < slots.Length; i++)
        {
            real[i] = *(nint*)slots[i];
            *(nint*)slots[i] = counting[i];
        }
        drawArrays = (delegate* unmanaged<uint, int, int, void>)real[0];
        drawElements = (delegate* unmanaged<uint, int, uint, nint, void>)real[1];
        drawArraysInstanced = (delegate* unmanaged<uint, int, int, int, void>)real[2];
        drawElementsInstanced = (delegate* unmanaged<uint, int, uint, nint, int, void>)real[3];
        useProgram = (delegate* unmanaged<uint, void>)real[4];
        genBuffers = (delegate* unmanaged<int, uint*, void>)real[5];
        deleteBuffers = (delegate* unmanaged<int, uint*, void>)real[6];
        return Installed = true;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void Drawn()
    {
        Draws++;
        if (current != lastDrawn) ProgramChanges++;
        lastDrawn = current;
    }

    [UnmanagedCallersOnly]
    static void DrawArrays(uint mode, int first, int count)
    {
        Drawn();
        ArrayDraws++;
        drawArrays(mode, first, count);
    }

    [UnmanagedCallersOnly]
    static void DrawElements(uint mode, int count, uint type, nint indices)
    {
        Drawn();
        drawElements(mode, count, type, indices);
    }

    [UnmanagedCallersOnly]
    static void DrawArraysInstanced(uint mode, int first, int count, int instances)
    {
        Drawn();
        InstancedDraws++;
        drawArraysInstanced(mode, first, count, instances);
    }

    [UnmanagedCallersOnly]
    static void DrawElementsInstanced(uint mode, int count, uint type, nint indices, int instances)
    {
        Drawn();
        InstancedDraws++;
        drawElementsInstanced(mode, count, type, indices, instances);
    }

    [UnmanagedCallersOnly]
    static void UseProgram(uint program)
    {
        ProgramCalls++;
        current = program;
        useProgram(program);
    }

    [UnmanagedCallersOnly]
    static void GenBuffers(int n, uint* buffers)
    {
        BuffersMade += n;
        genBuffers(n, buffers);
    }

    [UnmanagedCallersOnly]
    static void DeleteBuffers(int n, uint* buffers)
    {
        BuffersDeleted += n;
        deleteBuffers(n, buffers);
    }
}
