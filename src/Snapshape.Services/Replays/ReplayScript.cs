using System.Globalization;
using System.Text.Json;
using System.Text;
using Snapshape.Files;
using Snapshape.Platform;
using Snapshape.Platform.UI;
using Snapshape.Scripting;
using Snapshape.Storage;

namespace Snapshape.Replays;

/// <summary>
/// A recorded session as a script, so that a bug report becomes a test: the pointer of every frame where it moved or
/// its button changed as a <c>pointer</c> line, runs of frames where nothing changed as <c>frames N</c>, keys as
/// <c>key</c> lines before their frame, resizes as <c>window</c> lines. What a script cannot say (the recording's
/// frame times, full screen, the stored counters to start from) is said in comments.
/// </summary>
public static class ReplayScript
{
    public static string From(Replay replay, string sourceName)
    {
        var output = new Output();
        var h = replay.Header;
        output.Comment($"The session {Safe(sourceName)} as a script.");
        output.Comment($"Recorded by version {Safe(h.GameVersion)} (build {Safe(h.Build)}) on {Safe(h.Os)}, started {Safe(h.Started, 40)}.");
        output.Comment($"Mode {Safe(h.Mode, 20)}, seed {h.Seed.ToString(CultureInfo.InvariantCulture)}, window {h.WindowWidth}x{h.WindowHeight}{(h.Fullscreen ? ", full screen" : "")}.");
        if (h.FiguresFolder != "-") output.Comment($"Figures read from {Safe(h.FiguresFolder)} (digest {Safe(h.FiguresDigest, 20)}).");
        output.Comment("Every frame here is 1/60 s of game time, where the recording's frames took what the machine gave them,");
        output.Comment("so a session whose outcome hangs on timing may play out differently. A key runs a frame of its own after it,");
        output.Comment("so a frame that met several keys takes several frames here.");
        // The script cannot set the store: the level it plays is the one the data folder it runs on holds.
        if (h.Store.Count == 0)
        {
            output.Comment("It starts with nothing stored, as the session did: run it on a new, empty data folder:");
        }
        else
        {
            output.Comment($"It starts from the stored counters the session started with: run it on a data folder whose {PrefsStore.FileName} holds");
            output.Comment($"  {Safe(JsonSerializer.Serialize(new SortedDictionary<string, int>(h.Store.ToDictionary(), StringComparer.Ordinal)), 400)}");
        }
        output.Comment($"  snapshape --headless --mode {Safe(h.Mode, 20)} --seed {h.Seed.ToString(CultureInfo.InvariantCulture)} --data-dir DIR --script THIS-FILE");
        output.Comment($"Settings at the start: {Safe(h.Settings, 400)}");
        // A script that names no window plays on the default screen, headless or in a window of the default size.
        if (h.WindowWidth != ScreenInfo.DefaultWidth || h.WindowHeight != ScreenInfo.DefaultHeight)
            output.Line($"window {h.WindowWidth} {h.WindowHeight}", frames: 0);

        var frames = replay.Frames;
        PointerSample? last = null;
        int idle = 0;
        for (int i = 0; i < frames.Count && !output.Full; i++)
        {
            var frame = frames[i];
            var events = replay.EventsOf(frame);
            bool moved = last != frame.Pointer;
            bool crashes = replay.Ending == ReplayEnding.Crashed && i + 1 == replay.CrashFrame;
            if (events.Length == 0 && !moved && !crashes)
            {
                idle++;
                continue;
            }
            output.Idle(ref idle);
            if (crashes) output.Comment($"The next frame, frame {i + 1}, crashed when it was recorded.");

            // Whether the frame itself has run yet: a key line runs it, and only what came after the key would be missed.
            bool ran = false;
            foreach (var e in events)
            {
                switch (e.Kind)
                {
                    case ReplayEventKind.Key:
                        ran = output.Line($"key {HostKeys.NameOf((HostKey)e.A)}", frames: 1);
                        break;
                    case ReplayEventKind.MenuKey:
                        ran = output.Line($"key {(MenuKey)e.A}", frames: 1);
                        break;
                    case ReplayEventKind.Background:
                        // The window records this only while the game plays, and then Esc pauses it just the same.
                        output.Comment("The window went to the background and the game paused; Esc pauses it the same way.");
                        ran = output.Line("key Esc", frames: 1);
                        break;
                    case ReplayEventKind.Window:
                        output.Line($"window {e.A} {e.B}", frames: 0);
                        ran = false;
                        break;
                    case ReplayEventKind.Fullscreen:
                        output.Comment(e.A != 0 ? "Full screen from here on." : "Full screen ends here.");
                        break;
                    case ReplayEventKind.Quit:
                        output.Comment($"The session was quit here, before frame {i + 1}.");
                        return output.End();
                }
            }
            if (moved)
            {
                var p = frame.Pointer.Position;
                output.Line($"pointer {Pixel(p.X)} {Pixel(p.Y)} {(frame.Pointer.Down ? "down" : "up")}", frames: 1);
            }
            else if (!ran)
            {
                idle = 1;
            }
            last = frame.Pointer;
        }
        output.Idle(ref idle);
        if (!output.Full)
        {
            output.Comment(replay.Ending switch
            {
                ReplayEnding.Complete => $"The session ended here, after {frames.Count} frames.",
                ReplayEnding.Crashed => $"The recording ends with the crash, after {frames.Count} frames.",
                _ => $"The recording stops short here, after {frames.Count} frames (the game was killed, or the file was cut).",
            });
        }
        return output.End();
    }

    // The shortest text that reads back as the very same float.
    static string Pixel(float value) => value.ToString("R", CultureInfo.InvariantCulture);

    // Words from the file go into comments only, on one line each, with nothing that could end the line.
    static string Safe(string text, int max = SafeText.DefaultMax) => SafeText.ForTerminal(text, max);

    /// <summary>The script's lines, within what a script may hold: an hour of frames and the longest text the game reads.</summary>
    sealed class Output
    {
        // Room kept for the line that says where the script stops.
        const int Reserve = 400;

        readonly StringBuilder text = new();
        int bytes;
        int frames;

        public bool Full { get; private set; }

        public void Comment(string line) => Line("# " + line, frames: 0);

        /// <summary>Adds the line; true when it was added (a line that runs frames has then run them).</summary>
        public bool Line(string line, int frames)
        {
            if (Full) return false;
            int size = Encoding.UTF8.GetByteCount(line) + 1;
            if (this.frames + frames > ScriptRunner.MaxScriptFrames || bytes + size > ScriptRunner.MaxTextBytes - Reserve)
            {
                Full = true;
                text.Append("# A script holds at most ").Append(ScriptRunner.MaxScriptSeconds / 60)
                    .Append(" minutes of frames and ").Append(ScriptRunner.MaxTextBytes / InputFile.MiB)
                    .Append(" MiB: it stops here, after ").Append(this.frames).Append(" frames, and the session went on.\n");
                return false;
            }
            text.Append(line).Append('\n');
            bytes += size;
            this.frames += frames;
            return true;
        }

        /// <summary>Writes the run of unchanged frames gathered so far, in lines a script allows.</summary>
        public void Idle(ref int count)
        {
            while (count > 0 && !Full)
            {
                int n = Math.Min(count, Math.Min(ScriptRunner.MaxFrames, ScriptRunner.MaxScriptFrames - frames));
                if (n <= 0)
                {
                    Line("frames 1", frames: 1);
                    break;
                }
                Line($"frames {n}", frames: n);
                count -= n;
            }
            count = 0;
        }

        public string End() => text.ToString();
    }
}
