namespace Snapshape.Platform;

/// <summary>Runs frames without a window, each a fixed 1/60 s of game time.</summary>
public sealed class HeadlessDriver : IFrameDriver
{
    public const float FrameTime = 1f / 60f;

    public HeadlessDriver(Engine engine) => Engine = engine;

    public Engine Engine { get; }

    public void RunFrame(PointerSample pointer) => Engine.Frame(FrameTime, pointer);

    public void RunFrame(float dt, PointerSample pointer) => Engine.Frame(dt, pointer);

    public bool TrySaveScreenshot(string path, out string? error)
    {
        error = "screenshot needs the window";
        return false;
    }
}
