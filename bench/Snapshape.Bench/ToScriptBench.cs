using System.Diagnostics;
using System.Numerics;
using Snapshape.Platform;
using Snapshape.Replays;
using Snapshape.Scripting;

namespace Snapshape.Bench;

/// <summary>
/// What --to-script costs on the longest session a script can hold: an hour at 60 frames a second with the pointer
/// dragging every frame (the text limit cuts it first), and an hour of mostly idle play; then reading the script back.
/// </summary>
public static class ToScriptBench
{
    const int HourOfFrames = ScriptRunner.MaxScriptFrames;

    public static int Run(string[] args)
    {
        Measure("an hour, the pointer moving every frame", Session(HourOfFrames, moveEvery: 1));
        Measure("an hour, the pointer moving every 30th frame", Session(HourOfFrames, moveEvery: 30));
        return 0;
    }

    static void Measure(string what, Replay replay)
    {
        // The first run warms the code; the second is the figure.
        ReplayScript.From(replay, "bench.replay");
        long t0 = Stopwatch.GetTimestamp();
        var text = ReplayScript.From(replay, "bench.replay");
        double convert = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        t0 = Stopwatch.GetTimestamp();
        var script = ScriptRunner.Parse(text, "bench.script");
        double parse = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        Console.WriteLine($"to-script {what}: {replay.Frames.Count} frames -> {text.Length / 1024.0:0} KiB, {script.Commands.Count} lines; convert {convert:0.0} ms, parse {parse:0.0} ms");
    }

    static Replay Session(int count, int moveEvery)
    {
        var frames = new ReplayFrame[count];
        var pointer = new PointerSample(new Vector2(270, 480), false);
        for (int i = 0; i < count; i++)
        {
            if (i % moveEvery == 0)
                pointer = new PointerSample(new Vector2(200 + (i % 97) * 1.37f, 300 + (i % 89) * 2.11f), i / 60 % 2 == 0);
            frames[i] = new ReplayFrame(16667, pointer, 0, 0);
        }
        var header = new ReplayHeader { GameVersion = "bench", Build = "bench", Mode = "shape", WindowWidth = 540, WindowHeight = 960 };
        return new Replay(header, frames, [], ReplayEnding.Complete, 0);
    }
}
