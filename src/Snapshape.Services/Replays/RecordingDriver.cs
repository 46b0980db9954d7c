using Snapshape.Platform;

namespace Snapshape.Replays;

/// <summary>
/// Records the frames another driver runs, as the window records a session: each frame's pointer, stepped at whole
/// microseconds so its replay steps the same. For runs without a window (tests, benchmarks); keys a script presses
/// are not seen here.
/// </summary>
public sealed class RecordingDriver(IFrameDriver inner, ReplayWriter writer) : IFrameDriver
{
    static readonly int FrameMicros = ReplayFormat.Micros(HeadlessDriver.FrameTime);

    public Engine Engine => inner.Engine;

    public ReplayWriter Writer => writer;

    /// <summary>The driver whose frames are recorded.</summary>
    public IFrameDriver Inner => inner;

    public void RunFrame(PointerSample pointer) => RunFrame(ReplayFormat.Seconds(FrameMicros), pointer);

    public void RunFrame(float dt, PointerSample pointer)
    {
        int micros = ReplayFormat.Micros(dt);
        writer.Frame(micros, pointer);
        inner.RunFrame(ReplayFormat.Seconds(micros), pointer);
        writer.AfterFrame(Engine);
    }

    public bool TrySaveScreenshot(string path, out string? error) => inner.TrySaveScreenshot(path, out error);

    public void Resize(int width, int height)
    {
        writer.Window(width, height);
        inner.Resize(width, height);
    }

    public void ToggleFullscreen() => inner.ToggleFullscreen();
}
