using System.Globalization;
using System.Numerics;
using Snapshape.Files;
using Snapshape.Platform;
using Snapshape.Platform.UI;
using Snapshape.Replays;
using Snapshape.Storage;

namespace Snapshape.Scripting;

/// <summary>
/// Plays a script of pointer actions through a frame driver, one command per line:
/// <c>wait S</c>, <c>frames N</c>, <c>press OBJ</c>, <c>release</c>, <c>move OBJ [dx dy dz]</c>,
/// <c>drag OBJ TARGET [dx dz]</c>, <c>click UIOBJ</c>, <c>restart</c>, <c>key NAME</c>, <c>dump FILE</c>, <c>screenshot FILE</c>,
/// and the low-level lines a recorded session turns into: <c>pointer X Y down|up</c> runs one frame with the pointer at
/// play-area pixel (X, Y) and the button as given (a press, a drag, a release or a plain move, by what the button did
/// before); <c>window W H</c> gives the window a new size in screen units (1 to 16384) and runs no frame.
/// <c>key NAME</c> takes the game's keys (R, P, M, F1, F11, Esc, Ctrl+Z...) and the menu's (Previous, Next, Decrease,
/// Increase, Choose), in any case, and runs one frame after the key. <c>type WORDS</c> types the characters one by one
/// (a word in quotes may hold spaces) and runs one frame after them.
/// A '#' that starts a word starts a comment; a word in double quotes may hold spaces.
/// The pointer starts at the screen centre and stays where the last command left it.
/// </summary>
public sealed class ScriptRunner
{
    const float FallbackFrameTime = 1f / 60f;
    const double WaitSlack = 1e-8;
    const int DragFrames = 60;
    const float DragTolerance = 0.01f;
    // A hand closes half the remaining gap each frame, never faster than this share of the screen height.
    const double DragGain = 0.5;
    const float DragMaxStep = 0.06f;

    /// <summary>Longest wait of one line, and the most frames of one line: ten minutes of game time.</summary>
    public const double MaxWaitSeconds = 600;
    public const int MaxFrames = 36_000;
    /// <summary>Game time the waits and frames of a whole script may add up to, at 1/60 s a frame.</summary>
    public const double MaxScriptSeconds = 3600;
    /// <summary>The frames of a whole script, at 1/60 s each.</summary>
    public const int MaxScriptFrames = (int)(MaxScriptSeconds * 60);
    /// <summary>Largest pointer offset from an object, in world units: far beyond any screen.</summary>
    public const float MaxOffset = 1000;
    /// <summary>Largest pointer coordinate of a pointer line, in pixels, as a replay allows it.</summary>
    public const float MaxPointer = ReplayReader.MaxCoordinate;
    /// <summary>The longest script the game reads.</summary>
    public const int MaxTextBytes = 4 * InputFile.MiB;

    /// <summary>The most characters one type line types.</summary>
    public const int MaxTyped = 200;
    // Outside words quoted in an error are cut to this many characters.
    const int MaxQuoted = 60;

    readonly IFrameDriver driver;
    Vector2 pointer;
    bool down;

    public ScriptRunner(IFrameDriver driver)
    {
        this.driver = driver;
        var screen = driver.Engine.Services.Screen;
        pointer = new Vector2(screen.Width * 0.5f, screen.Height * 0.5f);
    }

    public Vector2 PointerPosition => pointer;
    public bool PointerDown => down;

    // ---- parsing ----

    /// <summary>Checks the whole text before anything runs; the first bad line throws.</summary>
    public static Script Parse(string text, string fileName)
    {
        var commands = new List<ScriptCommand>();
        var lines = text.Split('\n');
        bool held = false;
        // Frames apart from waits, so that an hour of whole frames adds up to exactly an hour.
        double waitSeconds = 0;
        long frames = 0;
        for (int i = 0; i < lines.Length; i++)
        {
            int line = i + 1;
            var raw = lines[i].TrimEnd('\r');
            if (i == 0) raw = raw.TrimStart('\uFEFF');
            var words = Tokenize(raw, fileName, line);
            if (words.Count == 0) continue;
            var command = ParseCommand(words, fileName, line);

            switch (command.Verb)
            {
                case ScriptVerb.Wait: waitSeconds += command.Seconds; break;
                case ScriptVerb.Frames: frames += command.Count; break;
                case ScriptVerb.Pointer: frames++; break;
            }
            if (waitSeconds + frames / 60.0 > MaxScriptSeconds)
                throw new ScriptException(fileName, line, $"the waits and frames add up to more than {MaxScriptSeconds / 60} minutes of game time here");

            // The pointer's button is known at every line, so a press that could never happen is caught here.
            switch (command.Verb)
            {
                case ScriptVerb.Press or ScriptVerb.Drag or ScriptVerb.Click or ScriptVerb.Restart when held:
                    throw new ScriptException(fileName, line, $"{VerbName(command.Verb)} while the pointer is held down; release first");
                case ScriptVerb.Press:
                    held = true;
                    break;
                case ScriptVerb.Release:
                    held = false;
                    break;
                case ScriptVerb.Pointer:
                    held = command.Down;
                    break;
            }
            commands.Add(command);
        }
        return new Script(fileName, commands);
    }

    static List<string> Tokenize(string text, string file, int line)
    {
        var words = new List<string>();
        int p = 0;
        while (p < text.Length)
        {
            if (char.IsWhiteSpace(text[p]))
            {
                p++;
                continue;
            }
            if (text[p] == '#') break;
            if (text[p] == '"')
            {
                int close = text.IndexOf('"', p + 1);
                if (close < 0) throw new ScriptException(file, line, "unclosed quote");
                if (close + 1 < text.Length && !char.IsWhiteSpace(text[close + 1]))
                    throw new ScriptException(file, line, "a closing quote must end the word");
                words.Add(text[(p + 1)..close]);
                p = close + 1;
                continue;
            }
            int start = p;
            while (p < text.Length && !char.IsWhiteSpace(text[p])) p++;
            words.Add(text[start..p]);
        }
        return words;
    }

    static ScriptCommand ParseCommand(List<string> w, string file, int line)
    {
        ScriptException Bad(string reason) => new(file, line, reason);
        int args = w.Count - 1;

        switch (w[0])
        {
            case "wait":
            {
                if (args != 1) throw Bad("wait needs one number of seconds");
                double seconds = Number(w[1], file, line);
                if (seconds < 0) throw Bad("wait cannot go back in time");
                if (seconds > MaxWaitSeconds) throw Bad($"wait is at most {MaxWaitSeconds} seconds a line, not {Quoted(w[1])}");
                return new ScriptCommand(line, ScriptVerb.Wait) { Seconds = seconds };
            }
            case "frames":
            {
                if (args != 1) throw Bad("frames needs one whole number");
                if (InputFile.HasControl(w[1]) || !int.TryParse(w[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int count))
                {
                    double value = Number(w[1], file, line);
                    if (value != Math.Floor(value)) throw Bad($"'{Quoted(w[1])}' is not a whole number");
                    count = value < 0 ? -1 : int.MaxValue;
                }
                if (count < 0) throw Bad("frames cannot be negative");
                if (count > MaxFrames) throw Bad($"frames is at most {MaxFrames} a line, not {Quoted(w[1])}");
                return new ScriptCommand(line, ScriptVerb.Frames) { Count = count };
            }
            case "press":
                if (args != 1) throw Bad("press needs one object path");
                return new ScriptCommand(line, ScriptVerb.Press) { Object = Path(w[1], file, line) };
            case "release":
                if (args != 0) throw Bad("release takes no arguments");
                return new ScriptCommand(line, ScriptVerb.Release);
            case "move":
            {
                if (args != 1 && args != 4) throw Bad("move needs one object path and optionally dx dy dz");
                var offset = args == 4
                    ? new Vector3(Offset(w[2], file, line), Offset(w[3], file, line), Offset(w[4], file, line))
                    : Vector3.Zero;
                return new ScriptCommand(line, ScriptVerb.Move) { Object = Path(w[1], file, line), Offset = offset };
            }
            case "drag":
            {
                if (args != 2 && args != 4) throw Bad("drag needs an object path, a target path and optionally dx dz");
                var offset = args == 4 ? new Vector3(Offset(w[3], file, line), 0, Offset(w[4], file, line)) : Vector3.Zero;
                return new ScriptCommand(line, ScriptVerb.Drag)
                {
                    Object = Path(w[1], file, line),
                    Target = Path(w[2], file, line),
                    Offset = offset,
                };
            }
            case "click":
                if (args != 1) throw Bad("click needs one object path");
                return new ScriptCommand(line, ScriptVerb.Click) { Object = Path(w[1], file, line) };
            case "restart":
                if (args != 0) throw Bad("restart takes no arguments");
                return new ScriptCommand(line, ScriptVerb.Restart);
            case "key":
            {
                if (args == 1 && HostKeys.TryParse(w[1], out var key)) return new ScriptCommand(line, ScriptVerb.Key) { Key = key };
                if (args == 1 && HostKeys.TryParseMenu(w[1], out var menu)) return new ScriptCommand(line, ScriptVerb.Key) { Menu = menu };
                throw Bad($"key needs one of {HostKeys.KnownNames}, {HostKeys.KnownMenuNames}");
            }
            case "type":
                if (args != 1 || w[1].Length > MaxTyped || InputFile.HasControl(w[1])) throw Bad($"type needs one word of at most {MaxTyped} characters, without control characters");
                return new ScriptCommand(line, ScriptVerb.Type) { Text = w[1] };
            case "pointer":
            {
                if (args != 3) throw Bad("pointer needs X Y and down or up");
                var point = new Vector2(Pixel(w[1], file, line), Pixel(w[2], file, line));
                if (w[3] is not ("down" or "up")) throw Bad($"pointer ends with down or up, not '{Quoted(w[3])}'");
                return new ScriptCommand(line, ScriptVerb.Pointer) { Point = point, Down = w[3] == "down" };
            }
            case "window":
            {
                if (args != 2) throw Bad("window needs a width and a height");
                return new ScriptCommand(line, ScriptVerb.Window) { Width = Side(w[1], file, line), Height = Side(w[2], file, line) };
            }
            case "dump":
            case "screenshot":
            {
                var verb = w[0] == "dump" ? ScriptVerb.Dump : ScriptVerb.Screenshot;
                if (args != 1 || w[1].Length == 0) throw Bad($"{w[0]} needs one file name");
                // Checked again when written; a device or a FIFO here is refused before anything runs.
                if (OutputPath.Resolve(w[1], out var problem) == null) throw Bad($"cannot write {Quoted(w[1])}: {problem}");
                return new ScriptCommand(line, verb) { FilePath = w[1] };
            }
            default:
                throw Bad($"unknown command '{Quoted(w[0])}'");
        }
    }

    static double Number(string text, string file, int line)
    {
        if (InputFile.HasControl(text) || !double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double value) || !double.IsFinite(value))
            throw new ScriptException(file, line, $"'{Quoted(text)}' is not a number");
        return value;
    }

    static float Offset(string text, string file, int line)
    {
        double value = Number(text, file, line);
        if (Math.Abs(value) > MaxOffset)
            throw new ScriptException(file, line, $"offset {Quoted(text)} is outside -{MaxOffset}..{MaxOffset}");
        return (float)value;
    }

    // Read as a float directly: a recorded pointer written in its shortest form comes back as the very same float.
    static float Pixel(string text, string file, int line)
    {
        double value = Number(text, file, line);
        if (Math.Abs(value) > MaxPointer)
            throw new ScriptException(file, line, $"pointer {Quoted(text)} is outside -{MaxPointer}..{MaxPointer} pixels");
        return float.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);
    }

    static int Side(string text, string file, int line)
    {
        if (InputFile.HasControl(text) || !int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int side)
            || side < 1 || side > ReplayReader.MaxWindowSide)
            throw new ScriptException(file, line, $"window side '{Quoted(text)}' is not a whole number from 1 to {ReplayReader.MaxWindowSide}");
        return side;
    }

    static string Quoted(string word) => SafeText.ForTerminal(word, MaxQuoted);

    static ObjectPath Path(string text, string file, int line) =>
        ObjectPath.TryParse(text, out var path, out var error) ? path : throw new ScriptException(file, line, error!);

    static string VerbName(ScriptVerb verb) => verb.ToString().ToLowerInvariant();

    // ---- running ----

    public void Run(Script script)
    {
        foreach (var command in script.Commands)
            if (!Execute(script.File, command) || Quitting) return;
    }

    // The menu's Quit ends the script where it was chosen, as it ends the game in the window.
    bool Quitting => driver.Engine.Services.QuitRequested;

    /// <summary>Runs one command; false when it ends the script (the menu's Quit).</summary>
    bool Execute(string file, ScriptCommand c)
    {
        ScriptException Fail(string reason) => new(file, c.Line, reason);

        switch (c.Verb)
        {
            case ScriptVerb.Wait:
            {
                double elapsed = 0;
                while (elapsed + WaitSlack < c.Seconds && !Quitting) elapsed += Frame(down);
                break;
            }
            case ScriptVerb.Frames:
                for (int i = 0; i < c.Count && !Quitting; i++) Frame(down);
                break;
            case ScriptVerb.Press:
                Press(Resolve(c.Object!, Fail), c.Object!, Fail);
                break;
            case ScriptVerb.Release:
                Frame(false);
                break;
            case ScriptVerb.Move:
            {
                var go = Resolve(c.Object!, Fail);
                pointer = ScreenPoint(go.Scene, go.Transform.Position + c.Offset, c.Object!, Fail);
                Frame(down);
                break;
            }
            case ScriptVerb.Drag:
                Drag(c, Fail);
                break;
            case ScriptVerb.Click:
            {
                var go = Resolve(c.Object!, Fail);
                if (go.GetComponent<UIButton>() == null) throw Fail($"'{c.Object}' has no UIButton");
                var rect = go.GetComponent<UIRect>() ?? throw Fail($"'{c.Object}' has no UIRect");
                pointer = rect.ScreenRect.Center;
                Frame(true);
                Frame(false);
                break;
            }
            case ScriptVerb.Restart:
            {
                if (driver.Engine.Current == null) throw Fail("no scene is loaded");
                // Between frames the engine loads at once; the frame after runs on the new scene.
                if (driver.Engine.Meaning?.RestartLevel(driver.Engine) != true) throw Fail("nothing in the scene restarts");
                Frame(false);
                break;
            }
            case ScriptVerb.Key:
            {
                // As the window does it: the key first, then the frame it was pressed in.
                var effect = c.Menu is { } menu ? driver.Engine.PressMenuKey(menu) : driver.Engine.PressKey(c.Key);
                switch (effect)
                {
                    case HostKeyEffect.Quit: return false;
                    case HostKeyEffect.ToggleFullscreen: driver.ToggleFullscreen(); break;
                }
                Frame(down);
                break;
            }
            case ScriptVerb.Type:
                foreach (char typed in c.Text!) driver.Engine.TypeChar(typed);
                Frame(down);
                break;
            case ScriptVerb.Pointer:
                pointer = c.Point;
                Frame(c.Down);
                break;
            case ScriptVerb.Window:
                driver.Resize(c.Width, c.Height);
                break;
            case ScriptVerb.Dump:
                try
                {
                    SceneDump.Write(driver.Engine, c.FilePath!);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
                {
                    throw Fail($"could not write {c.FilePath} ({PrefsStore.OneLine(e.Message)})");
                }
                break;
            case ScriptVerb.Screenshot:
                if (!driver.TrySaveScreenshot(c.FilePath!, out var error))
                    throw Fail(error ?? $"could not save {c.FilePath}");
                break;
        }
        return true;
    }

    /// <summary>Runs one frame with the button as given; returns the game time it took.</summary>
    float Frame(bool buttonDown)
    {
        down = buttonDown;
        var scene = driver.Engine.Current;
        driver.RunFrame(new PointerSample(pointer, buttonDown));
        // Read from the scene that ran the frame: a reload at its end leaves a fresh clock behind.
        float dt = scene?.Time.DeltaTime ?? 0;
        return dt > 0 ? dt : FallbackFrameTime;
    }

    GameObject Resolve(ObjectPath path, Func<string, ScriptException> fail)
    {
        var scene = driver.Engine.Current ?? throw fail("no scene is loaded");
        return path.Resolve(scene) ?? throw fail($"no object matches '{path}'");
    }

    void Press(GameObject go, ObjectPath path, Func<string, ScriptException> fail)
    {
        var collider = FirstCollider(go) ?? throw fail($"'{path}' has no collider at or under it");
        pointer = ScreenPoint(go.Scene, ColliderCentre(collider), path, fail);
        Frame(true);
    }

    /// <summary>The first collider at or under the object in child order, preferring one the pointer can hit.</summary>
    static Collider? FirstCollider(GameObject go)
    {
        Collider? any = null;
        return Find(go.Transform, ref any) ?? any;

        static Collider? Find(Transform t, ref Collider? any)
        {
            foreach (var c in t.GameObject.Components)
            {
                if (c is not Collider collider) continue;
                if (collider.Enabled && collider.GameObject.ActiveInHierarchy) return collider;
                any ??= collider;
            }
            for (int i = 0; i < t.ChildCount; i++)
            {
                var hit = Find(t.GetChild(i), ref any);
                if (hit != null) return hit;
            }
            return null;
        }
    }

    static Vector3 ColliderCentre(Collider collider) => collider switch
    {
        SphereCollider s => s.Transform.TransformPoint(s.Center),
        BoxCollider b => b.Transform.TransformPoint(b.Center),
        _ => collider.Transform.Position,
    };

    static Vector2 ScreenPoint(Scene scene, Vector3 world, ObjectPath path, Func<string, ScriptException> fail)
    {
        var camera = scene.MainCamera ?? throw fail("the scene has no main camera");
        var p = camera.WorldToScreenPoint(world);
        if (p.Z <= 0) throw fail($"'{path}' is behind the camera");
        return new Vector2(p.X, p.Y);
    }

    /// <summary>
    /// Press, then steer the pointer by what the object actually does: the game keeps the piece's offset to the
    /// pointer and adds its own shift, so each frame aims at the remaining error of the object, not of the pointer.
    /// </summary>
    void Drag(ScriptCommand c, Func<string, ScriptException> fail)
    {
        var go = Resolve(c.Object!, fail);
        var target = Resolve(c.Target!, fail);
        Press(go, c.Object!, fail);

        var scene = go.Scene;
        var screen = scene.Screen;
        // The pointer turns into a world point at the depth the object had at the press, as the game does it.
        float depth = scene.MainCamera!.WorldToScreenPoint(go.Transform.Position).Z;
        for (int i = 0; i < DragFrames; i++)
        {
            if (scene.IsUnloaded || go.Destroyed || target.Destroyed) break;
            var camera = scene.MainCamera;
            if (camera == null) break;
            var goal = target.Transform.Position + c.Offset;
            var at = go.Transform.Position;
            var error = new Vector2(goal.X - at.X, goal.Z - at.Z);
            if (error.Length() <= DragTolerance) break;
            var step = HandStep(camera, depth, error, DragMaxStep * screen.Height);
            pointer = Vector2.Clamp(pointer + step, Vector2.Zero, new Vector2(screen.Width, screen.Height));
            Frame(true);
        }
        Frame(false);
    }

    /// <summary>
    /// The pointer move (pixels) that would shift the pointer's world point by the error in x and z at the depth:
    /// damped least squares on the projection's slope, so a view that cannot move along one axis asks for nothing there.
    /// </summary>
    Vector2 HandStep(Camera camera, float depth, Vector2 error, float maxStep)
    {
        var p0 = camera.ScreenToWorldPoint(new Vector3(pointer, depth));
        var dx = camera.ScreenToWorldPoint(new Vector3(pointer + Vector2.UnitX, depth)) - p0;
        var dy = camera.ScreenToWorldPoint(new Vector3(pointer + Vector2.UnitY, depth)) - p0;
        double a = dx.X, b = dy.X, cz = dx.Z, d = dy.Z;
        double m00 = a * a + cz * cz, m01 = a * b + cz * d, m11 = b * b + d * d;
        double damping = 1e-6 * (m00 + m11) + 1e-18;
        m00 += damping;
        m11 += damping;
        double g0 = a * error.X + cz * error.Y, g1 = b * error.X + d * error.Y;
        double det = m00 * m11 - m01 * m01;
        if (!(det > 0) || !double.IsFinite(det)) return Vector2.Zero;
        var move = new Vector2((float)((m11 * g0 - m01 * g1) / det * DragGain), (float)((m00 * g1 - m01 * g0) / det * DragGain));
        float length = move.Length();
        if (!float.IsFinite(length)) return Vector2.Zero;
        return length > maxStep ? move * (maxStep / length) : move;
    }
}
