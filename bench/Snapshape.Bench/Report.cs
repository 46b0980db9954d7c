namespace Snapshape.Bench;

public static partial class Report
{
    public const int TimedFrames = 2000;
    public const int AllocFrames = 1000;
}
