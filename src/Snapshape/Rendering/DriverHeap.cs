using System.Runtime.InteropServices;

namespace Snapshape.Desktop.Rendering;

/// <summary>
/// Keeps the GL driver's per-frame scratch memory in the C heap. glibc serves large blocks with fresh mappings until a
/// freed one teaches it otherwise: it then raises its mapping threshold to that block's size. Without this, Mesa's
/// software renderer mapped and unmapped its buffers every frame, some 3,200 page faults a frame.
/// </summary>
static class DriverHeap
{
    // Just under the largest threshold glibc adapts to (32 MiB on 64-bit).
    const int Block = 32 * 1024 * 1024 - 64 * 1024;

    public static void Settle()
    {
        // Other systems' allocators neither map per block nor learn from a free.
        if (!OperatingSystem.IsLinux()) return;
        Marshal.FreeHGlobal(Marshal.AllocHGlobal(Block));
    }
}
