using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Snapshape.Desktop.Rendering;

namespace Snapshape.Bench.Bare;

/// <summary>
/// A bare Raylib-cs program, the yardstick for the game's window: no engine, no scene, no UI.
///   startup               open the game's kind of window, present one frame, say when, quit
///   render FILE W N       draw the meshes listed in FILE (written by the game) W frames to warm up, then N timed
///   memory FILE SECONDS   draw the same at 60 frames a second for SECONDS of real time, then the working set
/// All print their figures on standard output, in the same words as the game's side.
/// </summary>
public static unsafe class Program
{
    // The game's window flags, so both sides pay for the same kind of window.
    const ConfigFlags WindowFlags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.Msaa4xHint | ConfigFlags.HighDpiWindow;

    public static int Main(string[] args)
    {
        if (args.Length >= 1 && args[0] == "startup") return Startup();
        if (args.Length >= 4 && args[0] == "render")
            return Render(args[1], int.Parse(args[2], CultureInfo.InvariantCulture), int.Parse(args[3], CultureInfo.InvariantCulture),
                args.Length > 4 ? args[4] : null, 0);
        if (args.Length >= 3 && args[0] == "memory")
            return Render(args[1], 0, 0, null, double.Parse(args[2], CultureInfo.InvariantCulture));
        Console.Error.WriteLine("usage: Snapshape.Bench.Bare startup | render FILE WARMUP FRAMES [SHOT.png] | memory FILE SECONDS");
        return 2;
    }

    static int Startup()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(WindowFlags);
        Raylib.InitWindow(540, 960, "bare");
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(146, 168, 238, 255));
        Raylib.EndDrawing();
        var since = DateTime.Now - Process.GetCurrentProcess().StartTime;
        Console.Out.WriteLine($"first-frame {since.TotalMilliseconds:0.0}");
        Console.Out.Flush();
        Raylib.CloseWindow();
        return 0;
    }

    readonly record struct Draw(int Kind, Color Color, float Gloss, float Unlit, Matrix4x4 Model);

    /// <param name="seconds">Above 0: draw at 60 fps for this long and report memory instead of frame times.</param>
    static int Render(string file, int warmUp, int frames, string? shot, double seconds)
    {
        var inv = CultureInfo.InvariantCulture;
        int width = 540, height = 960;
        var bg = new Vector3(0.5f);
        Vector3 eye = default, target = default, up = Vector3.UnitY;
        float fovy = 60, near = 0.1f, far = 100;
        var draws = new List<Draw>();
        foreach (var line in File.ReadLines(file))
        {
            var f = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (f.Length == 0) continue;
            float F(int i) => float.Parse(f[i], inv);
            switch (f[0])
            {
                case "screen": width = int.Parse(f[1], inv); height = int.Parse(f[2], inv); break;
                case "background": bg = new Vector3(F(1), F(2), F(3)); break;
                case "view":
                    eye = new(F(1), F(2), F(3)); target = new(F(4), F(5), F(6)); up = new(F(7), F(8), F(9));
                    fovy = F(10); near = F(11); far = F(12);
                    break;
                case "draw":
                    var m = new Matrix4x4(F(8), F(9), F(10), F(11), F(12), F(13), F(14), F(15), F(16), F(17), F(18), F(19), F(20), F(21), F(22), F(23));
                    draws.Add(new Draw(int.Parse(f[1], inv), new Color(byte.Parse(f[2], inv), byte.Parse(f[3], inv), byte.Parse(f[4], inv), byte.Parse(f[5], inv)), F(6), F(7), m));
                    break;
            }
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(WindowFlags);
        Raylib.InitWindow(width, height, "bare");
        Raylib.SetTargetFPS(seconds > 0 ? 60 : 0);

        var meshes = new Mesh[SceneMeshes.Count];
        for (int i = 0; i < meshes.Length; i++) meshes[i] = SceneMeshes.Generate(i);
        var lit = Raylib.LoadShaderFromMemory(Shaders.LitInstancedVertex, Shaders.LitFragment);
        lit.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(lit, "instanceTransform");
        var background = Raylib.LoadShaderFromMemory(Shaders.FlatVertex, Shaders.BackgroundFragment);
        var material = Raylib.LoadMaterialDefault();
        material.Shader = lit;
        int locGloss = Raylib.GetShaderLocation(lit, "gloss"), locUnlit = Raylib.GetShaderLocation(lit, "unlit");
        int locArea = Raylib.GetShaderLocation(lit, "area"), locBgArea = Raylib.GetShaderLocation(background, "area");
        // The light's values do not change the cost; these are near the game's.
        SetVec3(lit, "lightDir", Vector3.Normalize(new Vector3(0.45f, 1f, -0.55f)));
        SetVec3(lit, "lightColor", new Vector3(0.74f, 0.71f, 0.66f));
        SetVec3(lit, "skyColor", new Vector3(0.40f, 0.43f, 0.52f));
        SetVec3(lit, "groundColor", new Vector3(0.16f, 0.14f, 0.17f));
        Raylib.SetShaderValue(lit, Raylib.GetShaderLocation(lit, "fogRange"), new Vector2(22f, 70f), ShaderUniformDataType.Vec2);
        SetVec3(lit, "viewPos", eye);
        SetVec3(lit, "fogColor", bg * 0.85f);
        SetVec3(background, "topColor", bg * 1.25f + new Vector3(0.03f));
        SetVec3(background, "bottomColor", bg * 0.7f);
        var clear = new Color((byte)(bg.X * 127), (byte)(bg.Y * 127), (byte)(bg.Z * 127), (byte)255);

        Snapshape.Desktop.Rendering.DriverHeap.Settle();
        // Like the game, everything a frame needs is made before the first one, and a uniform is uploaded only when it
        // changes: the frame itself allocates nothing, in managed code or through the driver's own allocations.
        var looks = Instanced(draws, out int firstTranslucent);
        // The game draws its play area into a texture and copies it out through its edge filter: so does this.
        var edges = new Snapshape.Desktop.Rendering.EdgeSmoothing();
        float glossNow = -1, unlitNow = -1;
        var times = new double[frames];
        long faults = 0;
        var clock = Stopwatch.StartNew();
        for (int k = 0; seconds > 0 ? clock.Elapsed.TotalSeconds < seconds : k < warmUp + frames; k++)
        {
            if (k == warmUp) faults = ProcessCounters.MinorFaults();
            bool last = seconds <= 0 && k == warmUp + frames - 1;
            long t0 = Stopwatch.GetTimestamp();
            int rw = Raylib.GetRenderWidth(), rh = Raylib.GetRenderHeight();
            var area = new Vector4(0, 0, rw, rh);
            Raylib.BeginDrawing();
            Raylib.ClearBackground(clear);
            edges.Begin(new Snapshape.Platform.PixelRect(0, 0, rw, rh));
            Raylib.SetShaderValue(background, locBgArea, area, ShaderUniformDataType.Vec4);
            Raylib.BeginShaderMode(background);
            Raylib.DrawRectangle(0, 0, rw, rh, Color.White);
            Raylib.EndShaderMode();
            Raylib.SetShaderValue(lit, locArea, area, ShaderUniformDataType.Vec4);
            Begin3D(eye, target, up, fovy, near, far, Raylib.GetScreenWidth() / (float)Math.Max(1, Raylib.GetScreenHeight()));
            bool depthOff = false;
            for (int i = 0; i < looks.Length; i++)
            {
                var g = looks[i];
                if (i == firstTranslucent && !depthOff) { Rlgl.DisableDepthMask(); depthOff = true; }
                float unlit = g.Look.Unlit ? 1 : 0;
                if (g.Look.Gloss != glossNow) Raylib.SetShaderValue(lit, locGloss, glossNow = g.Look.Gloss, ShaderUniformDataType.Float);
                if (unlit != unlitNow) Raylib.SetShaderValue(lit, locUnlit, unlitNow = unlit, ShaderUniformDataType.Float);
                var c = g.Look.Color;
                material.Maps[(int)MaterialMapIndex.Albedo].Color = new Color(c.R, c.G, c.B, c.A);
                fixed (Matrix4x4* first = g.Transforms) Raylib.DrawMeshInstanced(meshes[g.Look.Kind], material, first, g.Count);
            }
            if (depthOff) Rlgl.EnableDepthMask();
            Raylib.EndMode3D();
            edges.End(new Snapshape.Platform.PixelRect(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));
            if (last && shot != null)
            {
                // Read back before the swap, as the game's screenshots do; this frame is left out of the timing.
                Rlgl.DrawRenderBatchActive();
                var image = Raylib.LoadImageFromScreen();
                Raylib.ExportImage(image, shot);
                Raylib.UnloadImage(image);
            }
            Raylib.EndDrawing();
            if (last && shot != null) { times[k - warmUp] = times[Math.Max(0, k - warmUp - 1)]; break; }
            long t1 = Stopwatch.GetTimestamp();
            if (k >= warmUp && k - warmUp < frames) times[k - warmUp] = (t1 - t0) * 1000.0 / Stopwatch.Frequency;
        }
        if (seconds > 0)
        {
            using var self = Process.GetCurrentProcess();
            self.Refresh();
            Console.Out.WriteLine($"memory {self.WorkingSet64} {GC.GetTotalMemory(false)} {clock.Elapsed.TotalSeconds:0.0}");
            foreach (var (what, kb) in ProcessCounters.ResidentByMapping().Take(8)) Console.Out.WriteLine($"resident {kb} {what}");
        }
        Console.Out.WriteLine($"draws {draws.Count}");
        // One GL draw per look, and the background's rectangle in a batch of its own.
        Console.Out.WriteLine($"drawcalls {looks.Length} 1");
        Console.Out.WriteLine($"faults {(frames > 0 ? (ProcessCounters.MinorFaults() - faults) / (double)frames : 0):0.0}");
        Console.Out.WriteLine("frame-ms " + string.Join(' ', times.Select(t => t.ToString("0.0000", inv))));
        edges.Dispose();
        Raylib.UnloadMaterial(material);
        Raylib.UnloadShader(background);
        foreach (var mesh in meshes) Raylib.UnloadMesh(mesh);
        Raylib.CloseWindow();
        return 0;
    }

    /// <summary>
    /// The meshes gathered as the game's renderer gathers them: the opaque ones by look, the see-through ones (listed
    /// last) in runs of the same look, so they blend in their order. The list is the same every frame, so it is
    /// gathered once.
    /// </summary>
    static MeshGroups.Group[] Instanced(List<Draw> draws, out int firstTranslucent)
    {
        var opaque = new MeshGroups();
        var runs = new List<MeshGroups.Group>();
        foreach (var d in draws)
        {
            var look = new MeshLook(d.Kind, new Snapshape.Platform.Color(d.Color.R, d.Color.G, d.Color.B, d.Color.A), d.Gloss, d.Unlit > 0, false);
            if (d.Color.A == 255) opaque.Add(look, d.Model);
            else
            {
                if (runs.Count == 0 || runs[^1].Look != look) runs.Add(new MeshGroups.Group { Look = look });
                runs[^1].Add(d.Model);
            }
        }
        var all = new List<MeshGroups.Group>();
        for (int i = 0; i < opaque.Count; i++) all.Add(opaque[i]);
        firstTranslucent = all.Count;
        all.AddRange(runs);
        return all.ToArray();
    }

    /// <summary>
    /// The game frees large blocks at start-up (images once they are on the GPU, its font atlases among them), and C's allocator then
    /// keeps blocks of that size in its heap instead of mapping each one from the system afresh. This program frees
    /// none, so the driver's per-frame scratch buffers were mapped and unmapped every frame, thousands of page faults
    /// a frame that the game never pays. One large block taken and given back puts both in the same state.
    /// </summary>
    static void SetVec3(Shader shader, string name, Vector3 v) =>
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, name), v, ShaderUniformDataType.Vec3);

    // As the game begins its 3D pass: its own clip planes instead of rlgl's fixed ones.
    static void Begin3D(Vector3 eye, Vector3 target, Vector3 up, float fovy, float near, float far, float aspect)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        double top = near * Math.Tan(fovy * 0.5 * Math.PI / 180.0);
        double right = top * aspect;
        Rlgl.Frustum(-right, right, -top, top, near, far);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Raymath.MatrixLookAt(eye, target, up));
        Rlgl.EnableDepthTest();
    }
}
