using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Snapshape.Desktop.Rendering;

namespace Snapshape.Bench.Bare;

/// <summary>
/// A bare Raylib-cs program, the yardstick for the game's window: the same picture drawn the way a competent developer
/// would draw it with raylib and nothing else. No engine, no scene, no UI model: a plain lit shader, raylib's own
/// sphere at 16 x 24 segments, the meshes instanced by look, one smoothing (the game's edge filter, no MSAA), a
/// plain gradient, the contact shadows as one batch of textured quads, the HUD's panels and labels in the game's font.
///   startup               open the window, make the shader, meshes and font, present one frame of a lit table, lit
///                         balls and a line of text, say when, quit
///   render FILE W N [SHOT] draw the frames listed in FILE (written by the game's side), W frames to warm up, then N
///                         timed (the list's frames in turn)
///   memory FILE SECONDS   draw the same at 60 frames a second for SECONDS of real time, then the working set
/// All print their figures on standard output, in the same words as the game's side.
/// </summary>
public static unsafe class Program
{
    const ConfigFlags WindowFlags = ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.HighDpiWindow;

    public static int Main(string[] args)
    {
        var inv = CultureInfo.InvariantCulture;
        if (args.Length >= 1 && args[0] == "startup") return Startup();
        if (args.Length >= 4 && args[0] == "render")
            return Render(args[1], int.Parse(args[2], inv), int.Parse(args[3], inv), args.Length > 4 ? args[4] : null, 0);
        if (args.Length >= 3 && args[0] == "memory")
            return Render(args[1], 0, 0, null, double.Parse(args[2], inv));
        Console.Error.WriteLine("usage: Snapshape.Bench.Bare startup | render FILE WARMUP FRAMES [SHOT.png] | memory FILE SECONDS");
        return 2;
    }

    // Plain lighting: wrapped diffuse under a sky and ground ambient, a Blinn highlight by gloss; unlit glows as they are.
    const string PlainVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec3 fragPosition;
        out vec3 fragNormal;
        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            fragNormal = mat3(instanceTransform) * vertexNormal;
            gl_Position = mvp * world;
        }
        """;

    const string PlainFragment = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        uniform vec4 colDiffuse;
        uniform vec3 viewPos;
        uniform vec3 lightDir;
        uniform float gloss;
        uniform float unlit;
        out vec4 finalColor;
        void main()
        {
            if (unlit > 0.5) { finalColor = colDiffuse; return; }
            vec3 n = normalize(fragNormal);
            vec3 v = normalize(viewPos - fragPosition);
            float wrapped = max((dot(n, lightDir) + 0.25) / 1.25, 0.0);
            vec3 ambient = mix(vec3(0.16, 0.14, 0.17), vec3(0.40, 0.43, 0.52), n.y * 0.5 + 0.5);
            float specular = pow(max(dot(n, normalize(lightDir + v)), 0.0), mix(6.0, 110.0, gloss)) * gloss;
            finalColor = vec4(colDiffuse.rgb * (ambient + vec3(0.74, 0.71, 0.66) * wrapped) + vec3(specular), colDiffuse.a);
        }
        """;

    static Mesh PlainMesh(int kind) => kind == SceneMeshes.Sphere ? Raylib.GenMeshSphere(0.5f, 16, 24) : SceneMeshes.Generate(kind);

    static int Startup()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(WindowFlags);
        Raylib.InitWindow(540, 960, "bare");
        var meshes = new Mesh[SceneMeshes.Count];
        for (int i = 0; i < meshes.Length; i++) meshes[i] = PlainMesh(i);
        var lit = LoadLit(out var material);
        var font = Raylib.LoadFontEx(Path.Combine(AppContext.BaseDirectory, "Quicksand-Bold.ttf"), 64, null, 0);
        // A table and the heart's 60-odd balls on it, lit, and a line of text.
        var table = new[] { Matrix4x4.Transpose(Matrix4x4.CreateScale(9f, 0.4f, 9f)) };
        var balls = new Matrix4x4[64];
        for (int i = 0; i < balls.Length; i++)
            balls[i] = Matrix4x4.Transpose(Matrix4x4.CreateScale(0.42f) * Matrix4x4.CreateTranslation((i % 8 - 3.5f) * 0.45f, 0.4f, (i / 8 - 3.5f) * 0.45f));
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(60, 70, 120, 255));
        Begin3D(new Vector3(0, 9, -9), Vector3.Zero, Vector3.UnitY, 45, 0.1f, 100, 540f / 960f);
        SetVec3(lit, "viewPos", new Vector3(0, 9, -9));
        material.Maps[(int)MaterialMapIndex.Albedo].Color = new Color(120, 90, 70, 255);
        fixed (Matrix4x4* t = table) Raylib.DrawMeshInstanced(meshes[SceneMeshes.Cylinder], material, t, 1);
        material.Maps[(int)MaterialMapIndex.Albedo].Color = new Color(255, 79, 122, 255);
        fixed (Matrix4x4* b = balls) Raylib.DrawMeshInstanced(meshes[SceneMeshes.Sphere], material, b, balls.Length);
        Raylib.EndMode3D();
        Raylib.DrawTextEx(font, "Level 1", new Vector2(40, 40), 64, 2, Color.White);
        Raylib.EndDrawing();
        var since = DateTime.Now - Process.GetCurrentProcess().StartTime;
        Console.Out.WriteLine($"first-frame {since.TotalMilliseconds:0.0}");
        Console.Out.Flush();
        Raylib.UnloadFont(font);
        Raylib.UnloadMaterial(material);
        foreach (var mesh in meshes) Raylib.UnloadMesh(mesh);
        Raylib.CloseWindow();
        return 0;
    }

    static Shader LoadLit(out Material material)
    {
        var lit = Raylib.LoadShaderFromMemory(PlainVertex, PlainFragment);
        lit.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(lit, "instanceTransform");
        SetVec3(lit, "lightDir", Vector3.Normalize(new Vector3(0.45f, 1f, -0.55f)));
        material = Raylib.LoadMaterialDefault();
        material.Shader = lit;
        return lit;
    }

    readonly record struct Draw(int Kind, Color Color, float Gloss, float Unlit, Matrix4x4 Model);

    sealed record Text(Vector2 At, float Px, Color Color, string Words);

    /// <summary>One frame of the list, gathered before the timing starts: the looks, the shadow quads, the HUD.</summary>
    sealed class Frame
    {
        public Vector3 Eye, Target, Up = Vector3.UnitY;
        public float FovY = 60, Near = 0.1f, Far = 100;
        public readonly List<Draw> Draws = new();
        public MeshGroups.Group[] Looks = [];
        public int FirstTranslucent;
        public readonly List<(Vector3[] corners, byte alpha)> Shadows = new();
        public readonly List<(Rectangle rect, float roundness, Color color)> Panels = new();
        public readonly List<Text> Texts = new();
    }

    static (int width, int height, Rectangle area, Vector3 bg, List<Frame> frames) Read(string file)
    {
        var inv = CultureInfo.InvariantCulture;
        int width = 540, height = 960;
        Rectangle area = default;
        var bg = new Vector3(0.5f);
        var frames = new List<Frame>();
        Frame? f = null;
        foreach (var line in File.ReadLines(file))
        {
            var p = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (p.Length == 0) continue;
            float F(int i) => float.Parse(p[i], inv);
            byte B(int i) => byte.Parse(p[i], inv);
            switch (p[0])
            {
                case "screen": width = int.Parse(p[1], inv); height = int.Parse(p[2], inv); break;
                case "area": area = new Rectangle(F(1), F(2), F(3), F(4)); break;
                case "background": bg = new Vector3(F(1), F(2), F(3)); break;
                case "frame": frames.Add(f = new Frame()); break;
                case "view":
                    f!.Eye = new(F(1), F(2), F(3)); f.Target = new(F(4), F(5), F(6)); f.Up = new(F(7), F(8), F(9));
                    f.FovY = F(10); f.Near = F(11); f.Far = F(12);
                    break;
                case "draw":
                    var m = new Matrix4x4(F(8), F(9), F(10), F(11), F(12), F(13), F(14), F(15), F(16), F(17), F(18), F(19), F(20), F(21), F(22), F(23));
                    f!.Draws.Add(new Draw(int.Parse(p[1], inv), new Color(B(2), B(3), B(4), B(5)), F(6), F(7), m));
                    break;
                case "shadow":
                    f!.Shadows.Add((new[] { new Vector3(F(1), F(2), F(3)), new Vector3(F(4), F(5), F(6)), new Vector3(F(7), F(8), F(9)), new Vector3(F(10), F(11), F(12)) }, B(13)));
                    break;
                case "panel": f!.Panels.Add((new Rectangle(F(1), F(2), F(3), F(4)), F(5), new Color(B(6), B(7), B(8), B(9)))); break;
                case "text": f!.Texts.Add(new Text(new Vector2(F(1), F(2)), F(3), new Color(B(4), B(5), B(6), B(7)), string.Join(' ', p.Skip(8)))); break;
            }
        }
        foreach (var frame in frames) frame.Looks = Instanced(frame.Draws, out frame.FirstTranslucent);
        if (area.Width <= 0) area = new Rectangle(0, 0, width, height);
        return (width, height, area, bg, frames);
    }

    /// <param name="seconds">Above 0: draw at 60 fps for this long and report memory instead of frame times.</param>
    static int Render(string file, int warmUp, int frames, string? shot, double seconds)
    {
        var inv = CultureInfo.InvariantCulture;
        var (width, height, a, bg, list) = Read(file);
        // The play area, where the game draws its world and its HUD (the window beyond it is only cleared).
        var area = new Snapshape.Platform.PixelRect((int)a.X, (int)a.Y, (int)a.Width, (int)a.Height);
        if (list.Count == 0)
        {
            Console.Error.WriteLine($"{file}: no frames");
            return 2;
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(WindowFlags);
        Raylib.InitWindow(width, height, "bare");
        Raylib.SetTargetFPS(seconds > 0 ? 60 : 0);

        var meshes = new Mesh[SceneMeshes.Count];
        for (int i = 0; i < meshes.Length; i++) meshes[i] = PlainMesh(i);
        var lit = LoadLit(out var material);
        int locGloss = Raylib.GetShaderLocation(lit, "gloss"), locUnlit = Raylib.GetShaderLocation(lit, "unlit");
        int locView = Raylib.GetShaderLocation(lit, "viewPos");
        var font = Raylib.LoadFontEx(Path.Combine(AppContext.BaseDirectory, "Quicksand-Bold.ttf"), 64, null, 0);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        var blob = ShadowBlob();
        var top = ToColor(bg * 1.25f + new Vector3(0.03f));
        var bottom = ToColor(bg * 0.7f);
        var clear = ToColor(bg * 0.5f);

        DriverHeap.Settle();
        // Everything a frame needs is made before the first one, and a uniform is uploaded only when it changes.
        var edges = new EdgeSmoothing();
        float glossNow = -1, unlitNow = -1;
        var times = new double[frames];
        var cpu = new double[frames];
        long faults = 0;
        var clock = Stopwatch.StartNew();
        for (int k = 0; seconds > 0 ? clock.Elapsed.TotalSeconds < seconds : k < warmUp + frames + 1; k++)
        {
            if (k == warmUp) faults = ProcessCounters.MinorFaults();
            // One frame more than timed, counted at the GL layer.
            bool counted = seconds <= 0 && k == warmUp + frames;
            if (counted && GlCalls.Install()) GlCalls.Reset();
            var f = list[k % list.Count];
            double c0 = ProcessCounters.CpuMs();
            long t0 = Stopwatch.GetTimestamp();
            int sw = area.Width, sh = area.Height;
            Raylib.BeginDrawing();
            Raylib.ClearBackground(clear);
            edges.Begin(new Snapshape.Platform.PixelRect(0, 0, sw, sh));
            Raylib.DrawRectangleGradientV(0, 0, sw, sh, top, bottom);
            Raylib.SetShaderValue(lit, locView, f.Eye, ShaderUniformDataType.Vec3);
            Begin3D(f.Eye, f.Target, f.Up, f.FovY, f.Near, f.Far, sw / (float)Math.Max(1, sh));
            for (int i = 0; i < f.Looks.Length; i++)
            {
                if (i == f.FirstTranslucent) DrawShadows(f, blob);
                var g = f.Looks[i];
                if (i == f.FirstTranslucent) Rlgl.DisableDepthMask();
                float unlit = g.Look.Unlit ? 1 : 0;
                if (g.Look.Gloss != glossNow) Raylib.SetShaderValue(lit, locGloss, glossNow = g.Look.Gloss, ShaderUniformDataType.Float);
                if (unlit != unlitNow) Raylib.SetShaderValue(lit, locUnlit, unlitNow = unlit, ShaderUniformDataType.Float);
                var c = g.Look.Color;
                material.Maps[(int)MaterialMapIndex.Albedo].Color = new Color(c.R, c.G, c.B, c.A);
                fixed (Matrix4x4* first = g.Transforms) Raylib.DrawMeshInstanced(meshes[g.Look.Kind], material, first, g.Count);
            }
            if (f.FirstTranslucent >= f.Looks.Length) DrawShadows(f, blob);
            Rlgl.EnableDepthMask();
            Raylib.EndMode3D();
            edges.End(area);
            Rlgl.PushMatrix();
            Rlgl.Translatef(area.X, area.Y, 0);
            foreach (var (rect, roundness, color) in f.Panels) Raylib.DrawRectangleRounded(rect, roundness, 12, color);
            foreach (var t in f.Texts) Raylib.DrawTextEx(font, t.Words, t.At, t.Px, t.Px / 20, t.Color);
            Rlgl.PopMatrix();
            if (counted && shot != null)
            {
                // Read back before the swap; this frame is not timed.
                Rlgl.DrawRenderBatchActive();
                var image = Raylib.LoadImageFromScreen();
                Raylib.ExportImage(image, shot);
                Raylib.UnloadImage(image);
            }
            Raylib.EndDrawing();
            long t1 = Stopwatch.GetTimestamp();
            double c1 = ProcessCounters.CpuMs();
            if (k >= warmUp && k - warmUp < frames)
            {
                times[k - warmUp] = (t1 - t0) * 1000.0 / Stopwatch.Frequency;
                cpu[k - warmUp] = c1 - c0;
            }
        }
        if (seconds > 0)
        {
            using var self = Process.GetCurrentProcess();
            self.Refresh();
            Console.Out.WriteLine($"memory {self.WorkingSet64} {GC.GetTotalMemory(false)} {clock.Elapsed.TotalSeconds:0.0}");
            foreach (var (what, kb) in ProcessCounters.ResidentByMapping().Take(8)) Console.Out.WriteLine($"resident {kb} {what}");
        }
        var last = list[^1];
        Console.Out.WriteLine($"draws {last.Draws.Count}");
        // One GL draw per look; its background, shadows and HUD in raylib's batch.
        Console.Out.WriteLine($"drawcalls {last.Looks.Length} 0");
        if (GlCalls.Installed) Console.Out.WriteLine(GlCalls.Line());
        Console.Out.WriteLine($"faults {(frames > 0 ? (ProcessCounters.MinorFaults() - faults) / (double)frames : 0):0.0}");
        Console.Out.WriteLine("frame-ms " + string.Join(' ', times.Select(t => t.ToString("0.0000", inv))));
        Console.Out.WriteLine("cpu-ms " + string.Join(' ', cpu.Select(t => t.ToString("0.0000", inv))));
        edges.Dispose();
        Raylib.UnloadTexture(blob);
        Raylib.UnloadFont(font);
        Raylib.UnloadMaterial(material);
        foreach (var mesh in meshes) Raylib.UnloadMesh(mesh);
        Raylib.CloseWindow();
        return 0;
    }

    static Color ToColor(Vector3 c) =>
        new((byte)Math.Clamp(c.X * 255, 0, 255), (byte)Math.Clamp(c.Y * 255, 0, 255), (byte)Math.Clamp(c.Z * 255, 0, 255), (byte)255);

    // A soft round blob, dark in the middle: one texture for every shadow.
    static Texture2D ShadowBlob()
    {
        var image = Raylib.GenImageGradientRadial(64, 64, 0f, new Color(255, 255, 255, 255), new Color(255, 255, 255, 0));
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        return texture;
    }

    static void DrawShadows(Frame f, Texture2D blob)
    {
        if (f.Shadows.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(blob.Id);
        Rlgl.Begin(DrawMode.Quads);
        foreach (var (corners, alpha) in f.Shadows)
        {
            Rlgl.Color4ub(0, 0, 0, alpha);
            Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(corners[0].X, corners[0].Y, corners[0].Z);
            Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(corners[1].X, corners[1].Y, corners[1].Z);
            Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(corners[2].X, corners[2].Y, corners[2].Z);
            Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(corners[3].X, corners[3].Y, corners[3].Z);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    /// <summary>
    /// The meshes gathered as the game's renderer gathers them: the opaque ones by look, the see-through ones (listed
    /// last) in runs of the same look, so they blend in their order.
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
        // Small things first, the table and the floor last, as the game does: the depth test then spares their hidden pixels.
        opaque.SortSmallFirst();
        var all = new List<MeshGroups.Group>();
        for (int i = 0; i < opaque.Count; i++) all.Add(opaque[i]);
        firstTranslucent = all.Count;
        all.AddRange(runs);
        return all.ToArray();
    }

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
