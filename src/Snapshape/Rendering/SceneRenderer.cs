using System.Numerics;
using Raylib_cs;
using Snapshape.Platform;
using PlatformColor = Snapshape.Platform.Color;
using RlColor = Raylib_cs.Color;
using Transform = Snapshape.Platform.Transform;

namespace Snapshape.Desktop.Rendering;

/// <summary>The window and the play area inside it for one frame.</summary>
readonly record struct FrameLayout(int WindowWidth, int WindowHeight, int RenderWidth, int RenderHeight, PixelRect Area)
{
    /// <summary>
    /// Area is in window units, while textures and viewports count framebuffer pixels; the two
    /// differ on displays with scaling.
    /// </summary>
    public PixelRect FramebufferArea => Viewport.ToFramebuffer(Area, WindowWidth, WindowHeight, RenderWidth, RenderHeight);
    public bool Letterboxed => Area.Width < WindowWidth || Area.Height < WindowHeight;
}

/// <summary>
/// Draws the world of a scene: every active, enabled MeshRenderer with one lit shader, over a gradient background,
/// inside the play area. Meshes, shaders, uniform locations and the instance buffer are made once; a frame gathers
/// the opaque meshes by look, uploads every instance in one go, and draws each look instanced with the lit program
/// bound once for the pass and only the uniforms that changed set. Contact shadows go in one batch of textured quads.
/// </summary>
sealed unsafe class SceneRenderer : IDisposable
{
    // Light and ambience in game-world terms; converted to Raylib's space when set.
    internal static readonly Vector3 LightTowards = Vector3.Normalize(new Vector3(-0.45f, 1f, -0.55f));
    static readonly Vector3 LightColor = new(0.74f, 0.71f, 0.66f);
    static readonly Vector3 SkyColor = new(0.40f, 0.43f, 0.52f);
    static readonly Vector3 GroundColor = new(0.16f, 0.14f, 0.17f);

    readonly Mesh[] meshes = new Mesh[SceneMeshes.Count];
    readonly Matrix4x4[] meshBase = new Matrix4x4[SceneMeshes.Count];
    readonly Shader lit;
    readonly Shader background;
    readonly InstanceBuffer instances;
    readonly int locMvp, locColor, locViewPos, locLightDir, locLightColor, locSky, locGround, locFog, locFogRange, locArea, locGloss, locUnlit, locHighlight;
    readonly int locBgTop, locBgBottom, locBgArea;
    // The gentle motions of the shaders run on the scene's clock, wrapped so a long session keeps their precision.
    readonly int locTime, locBgTime;
    const double TimeWrap = 1000.0;
    readonly List<MeshRenderer> translucent = new(64);
    readonly MeshGroups opaque = new();
    // The carried piece, drawn after the shadows so that its shade falls on what is under it and not on itself.
    readonly MeshGroups lifted = new();
    Transform? carried;
    Matrix4x4 lift = Matrix4x4.Identity;
    readonly List<MeshGroups.Group> runs = new(16);
    int runCount;
    readonly List<IGizmoSource> gizmoSources = new(32);
    readonly GizmoDrawer gizmos = new();
    readonly ContactShadows shadows = new();
    readonly DebugDrawer debug = new();
    readonly EdgeSmoothing edges = new();
    float highlightNow = -1, glossNow = -1, unlitNow = -1;
    PlatformColor colorNow;
    float time;

    public SceneRenderer()
    {
        for (int i = 0; i < meshes.Length; i++)
        {
            meshes[i] = SceneMeshes.Generate(i);
            meshBase[i] = SceneMeshes.FitToUnit(i, Raylib.GetMeshBoundingBox(meshes[i]));
        }

        lit = Raylib.LoadShaderFromMemory(Shaders.LitInstancedVertex, Shaders.LitFragment);
        instances = new InstanceBuffer(Raylib.GetShaderLocationAttrib(lit, "instanceTransform"), Raylib.GetShaderLocationAttrib(lit, "instanceNormal"));
        locMvp = Raylib.GetShaderLocation(lit, "mvp");
        locColor = Raylib.GetShaderLocation(lit, "colDiffuse");
        locViewPos = Raylib.GetShaderLocation(lit, "viewPos");
        locLightDir = Raylib.GetShaderLocation(lit, "lightDir");
        locLightColor = Raylib.GetShaderLocation(lit, "lightColor");
        locSky = Raylib.GetShaderLocation(lit, "skyColor");
        locGround = Raylib.GetShaderLocation(lit, "groundColor");
        locFog = Raylib.GetShaderLocation(lit, "fogColor");
        locFogRange = Raylib.GetShaderLocation(lit, "fogRange");
        locArea = Raylib.GetShaderLocation(lit, "area");
        locGloss = Raylib.GetShaderLocation(lit, "gloss");
        locUnlit = Raylib.GetShaderLocation(lit, "unlit");
        locHighlight = Raylib.GetShaderLocation(lit, "highlight");
        locTime = Raylib.GetShaderLocation(lit, "time");
        SetVec3(lit, locLightDir, RaylibSpace.ToRaylib(LightTowards));
        SetVec3(lit, locLightColor, LightColor);
        SetVec3(lit, locSky, SkyColor);
        SetVec3(lit, locGround, GroundColor);
        Raylib.SetShaderValue(lit, locFogRange, new Vector2(22f, 70f), ShaderUniformDataType.Vec2);

        background = Raylib.LoadShaderFromMemory(Shaders.FlatVertex, Shaders.BackgroundFragment);
        locBgTop = Raylib.GetShaderLocation(background, "topColor");
        locBgBottom = Raylib.GetShaderLocation(background, "bottomColor");
        locBgArea = Raylib.GetShaderLocation(background, "area");
        locBgTime = Raylib.GetShaderLocation(background, "time");
    }

    /// <summary>
    /// Draw fills it with screen marks and legend lines during the 3D pass, so its Draw2D belongs
    /// after Draw.
    /// </summary>
    public DebugDrawer Debug => debug;

    /// <summary>How far towards the camera a carried piece is drawn: over the figure's balls it passes, never through them.</summary>
    internal const float CarryLift = 0.6f;

    /// <summary>
    /// Draws the bands around the play area, its background and the world in it, and leaves the play area's texture
    /// open for the HUD; <see cref="EndArea"/> then puts it on the screen. Call between BeginDrawing and EndDrawing.
    /// <paramref name="hover"/> is the piece under the pointer, drawn brighter, or null; <paramref name="carried"/>
    /// the piece a held press carries, drawn lifted and lit, or null.
    /// </summary>
    public void Draw(Scene scene, in FrameLayout layout, bool debugView, Transform? hover, Transform? carried = null)
    {
        this.carried = carried;
        DrawCalls.NewFrame();
        var cam = scene.MainCamera;
        var bg = cam != null && cam.GameObject.ActiveInHierarchy ? cam.Background : new PlatformColor(30, 34, 58);
        var bgColor = ToVec3(bg);
        var area = layout.Area;
        Raylib.ClearBackground(ToRl(bg.Scale(0.5f)));
        SetTime(scene);

        if (layout.Letterboxed) DrawBands(layout, bgColor);
        // The play area goes through a texture of its own size, where it starts at the origin, to smooth its edges.
        var fb = layout.FramebufferArea;
        edges.Begin(fb);
        var inTexture = new PixelRect(0, 0, fb.Width, fb.Height);
        if (cam != null && cam.Enabled && cam.GameObject.ActiveInHierarchy) DrawWorld(scene, cam, inTexture, area, bgColor, debugView, hover);
        else DrawGradient(inTexture, inTexture, SkyTop(bgColor), SkyBottom(bgColor));
        AreaPixelScale = fb.Width / (float)Math.Max(1, area.Width);
    }

    /// <summary>The play area's texture pixels per play-area pixel, for what is drawn into it after the world.</summary>
    public float AreaPixelScale { get; private set; } = 1f;

    /// <summary>Puts the play area (world and HUD) on the screen through the edge smoothing.</summary>
    public void EndArea(PixelRect area) => edges.End(area);

    void DrawWorld(Scene scene, Camera cam, PixelRect fb, PixelRect area, Vector3 bgColor, bool debugView, Transform? hover)
    {
        var view = RaylibSpace.View(cam.Transform.Position, cam.Transform.Rotation, cam.FieldOfView, cam.NearClip, cam.FarClip);
        // Along the line from the carried piece to the camera: it shows where it is, only nearer, so it stays under the pointer.
        if (carried != null)
        {
            var towards = cam.Transform.Position - carried.Position;
            lift = Matrix4x4.CreateTranslation(towards.LengthSquared() > 1e-6f ? Vector3.Normalize(towards) * CarryLift : Vector3.Zero);
        }
        Rlgl.DrawRenderBatchActive();
        DrawCalls.Flushed();
        Rlgl.Viewport(fb.X, fb.Y, fb.Width, fb.Height);
        Begin3D(view, area.Width / (float)Math.Max(1, area.Height));
        translucent.Clear();
        gizmoSources.Clear();
        opaque.Clear();
        lifted.Clear();
        shadows.Begin();
        debug.Begin();
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++) DrawTree(roots[i].Transform, debugView, hover, false, false);
        opaque.SortSmallFirst();
        GatherRuns();
        // Every instance of the frame in one upload; each draw then reads its own stretch of the buffer.
        instances.Clear();
        for (int i = 0; i < opaque.Count; i++) opaque[i].First = instances.Add(opaque[i].Transforms, opaque[i].Count);
        for (int i = 0; i < lifted.Count; i++) lifted[i].First = instances.Add(lifted[i].Transforms, lifted[i].Count);
        for (int i = 0; i < runCount; i++) runs[i].First = instances.Add(runs[i].Transforms, runs[i].Count);
        instances.Upload();

        BeginLit(view.Position, bgColor * 0.85f, fb);
        for (int i = 0; i < opaque.Count; i++) DrawInstanced(opaque[i]);
        Rlgl.DisableShader();

        // The background after the opaque meshes, at the far plane: only the pixels nothing covers are shaded.
        DrawSkyBehind(fb, bgColor);
        shadows.Draw();
        if (lifted.Count > 0)
        {
            BeginLit(view.Position, bgColor * 0.85f, fb);
            for (int i = 0; i < lifted.Count; i++) DrawInstanced(lifted[i]);
            Rlgl.DisableShader();
        }
        if (runCount > 0)
        {
            Rlgl.DisableDepthMask();
            BeginLit(view.Position, bgColor * 0.85f, fb);
            for (int i = 0; i < runCount; i++) DrawInstanced(runs[i]);
            Rlgl.DisableShader();
            Rlgl.EnableDepthMask();
        }

        if (debugView)
        {
            Rlgl.DisableDepthMask();
            for (int i = 0; i < gizmoSources.Count; i++)
            {
                gizmos.Color = PlatformColor.White;
                gizmoSources[i].DrawGizmos(gizmos);
            }
            debug.Draw3D(area);
            Rlgl.DrawRenderBatchActive();
            DrawCalls.Flushed();
            Rlgl.EnableDepthMask();
        }
        End3D();
    }

    // The window beyond the play area: the scene's background, darker, with a soft shade along the area's edges.
    void DrawBands(in FrameLayout layout, Vector3 bgColor)
    {
        var whole = new PixelRect(0, 0, layout.WindowWidth, layout.WindowHeight);
        DrawGradient(new PixelRect(0, 0, layout.RenderWidth, layout.RenderHeight), whole, bgColor * 0.62f, bgColor * 0.38f);
        var a = layout.Area;
        const int shade = 28;
        var dark = new RlColor(0, 0, 0, 70);
        var clear = new RlColor(0, 0, 0, 0);
        // The shade is darkest against the play area and fades outwards over 28 units. With a.X =
        // 10 the left one starts at -18, and the window clips the rest.
        if (a.X > 0)
        {
            Raylib.DrawRectangleGradientH(a.X - shade, a.Y, shade, a.Height, clear, dark);
            Raylib.DrawRectangleGradientH(a.X + a.Width, a.Y, shade, a.Height, dark, clear);
        }
        if (a.Y > 0)
        {
            Raylib.DrawRectangleGradientV(a.X, a.Y - shade, a.Width, shade, clear, dark);
            Raylib.DrawRectangleGradientV(a.X, a.Y + a.Height, a.Width, shade, dark, clear);
        }
    }

    static Vector3 SkyTop(Vector3 bgColor) => bgColor * 1.25f + new Vector3(0.03f);

    static Vector3 SkyBottom(Vector3 bgColor) => bgColor * 0.7f;

    /// <summary>
    /// The play area's gradient as one rectangle on the far plane, drawn with the depth test on and the 3D pass's
    /// matrices set aside: where an opaque mesh was drawn the test fails before the pixel is shaded, and where nothing
    /// was the cleared depth (the far plane) lets it through, so the picture is that of a background drawn first.
    /// </summary>
    void DrawSkyBehind(PixelRect fb, Vector3 bgColor)
    {
        Rlgl.DisableDepthMask();
        var view = Rlgl.GetMatrixModelview();
        var projection = Rlgl.GetMatrixProjection();
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        BeginGradient(fb, SkyTop(bgColor), SkyBottom(bgColor));
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        // Clip space at z = 1: the far plane, which passes the depth test (less or equal) only against the cleared depth.
        Rlgl.Vertex3f(-1, 1, 1);
        Rlgl.Vertex3f(-1, -1, 1);
        Rlgl.Vertex3f(1, -1, 1);
        Rlgl.Vertex3f(1, 1, 1);
        Rlgl.End();
        Raylib.EndShaderMode();
        DrawCalls.Flushed();
        Rlgl.SetTexture(0);
        Rlgl.SetMatrixModelView(view);
        Rlgl.SetMatrixProjection(projection);
        Rlgl.EnableDepthMask();
    }

    void DrawGradient(PixelRect framebufferArea, PixelRect screenArea, Vector3 top, Vector3 bottom)
    {
        BeginGradient(framebufferArea, top, bottom);
        DrawCalls.Shapes();
        Raylib.DrawRectangle(screenArea.X, screenArea.Y, screenArea.Width, screenArea.Height, RlColor.White);
        Raylib.EndShaderMode();
        DrawCalls.Flushed();
    }

    void BeginGradient(PixelRect framebufferArea, Vector3 top, Vector3 bottom)
    {
        // The batch so far is drawn first; the uniforms then go to the program while it is bound.
        Raylib.BeginShaderMode(background);
        DrawCalls.Flushed();
        Rlgl.EnableShader(background.Id);
        SetUniform(locBgTop, top);
        SetUniform(locBgBottom, bottom);
        var f = new Vector4(framebufferArea.X, framebufferArea.Y, framebufferArea.Width, framebufferArea.Height);
        Rlgl.SetUniform(locBgArea, &f, (int)ShaderUniformDataType.Vec4, 1);
        SetUniform(locBgTime, time);
        DrawCalls.Shapes();
    }

    void DrawTree(Transform t, bool debugView, Transform? hover, bool hovered, bool carrying)
    {
        var go = t.GameObject;
        if (!go.ActiveSelf) return;
        hovered |= ReferenceEquals(t, hover);
        carrying |= carried != null && ReferenceEquals(t, carried);
        var components = go.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.Enabled) continue;
            switch (c)
            {
                case MeshRenderer mr:
                    if (mr.Color.A == 0) continue;
                    if (mr.Color.A < 255) translucent.Add(mr);
                    else
                    {
                        // Carried, it is lit as the piece under the pointer is; its shadow falls where it really is.
                        if (TryModel(mr, out var model, carrying)) (carrying ? lifted : opaque).Add(LookOf(mr, hovered || carrying), model);
                        shadows.Consider(mr, carrying);
                    }
                    break;
                case ShadowCatcher catcher:
                    shadows.Catch(catcher);
                    break;
                case IGizmoSource source when debugView:
                    gizmoSources.Add(source);
                    break;
                case IDebugDrawable drawable when debugView:
                    debug.Consider(drawable);
                    break;
            }
        }
        for (int i = 0; i < t.ChildCount; i++) DrawTree(t.GetChild(i), debugView, hover, hovered, carrying);
    }

    void SetTime(Scene scene) => time = (float)(scene.Time.Time % TimeWrap);

    // Translucent meshes blend in their order: only a run of the same look goes in one draw, whose instances GL
    // draws one after another as separate draws would.
    void GatherRuns()
    {
        runCount = 0;
        for (int i = 0; i < translucent.Count; i++)
        {
            var mr = translucent[i];
            if (!TryModel(mr, out var model)) continue;
            var look = LookOf(mr, false);
            if (runCount == 0 || runs[runCount - 1].Look != look)
            {
                if (runCount == runs.Count) runs.Add(new MeshGroups.Group());
                var run = runs[runCount++];
                run.Look = look;
                run.Count = 0;
            }
            runs[runCount - 1].Add(model);
        }
    }

    /// <summary>Binds the lit program for a pass of instanced draws and sets what is the same for all of them.</summary>
    void BeginLit(Vector3 eye, Vector3 fog, PixelRect fb)
    {
        Rlgl.EnableShader(lit.Id);
        var area = new Vector4(fb.X, fb.Y, fb.Width, fb.Height);
        Rlgl.SetUniform(locArea, &area, (int)ShaderUniformDataType.Vec4, 1);
        Rlgl.SetUniformMatrix(locMvp, Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection()));
        SetUniform(locViewPos, eye);
        SetUniform(locFog, fog);
        SetUniform(locTime, time);
    }

    // The program keeps a uniform's value between draws and frames, so only a change is uploaded; the lit program is bound.
    static void SetUniform(int location, ref float now, float value)
    {
        if (value == now) return;
        now = value;
        SetUniform(location, value);
    }

    static void SetUniform(int location, float value) => Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Float, 1);

    static void SetUniform(int location, Vector3 value) => Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Vec3, 1);

    /// <summary>
    /// Equal looks share one draw, so whatever DrawInstanced sets per draw has to be part of the
    /// look. Clamping lets a gloss of 1.5 group with 1.
    /// </summary>
    static MeshLook LookOf(MeshRenderer mr, bool hovered) =>
        new((int)mr.Mesh, mr.Color, Math.Clamp(mr.Gloss, 0f, 1f), mr.Unlit, hovered);

    bool TryModel(MeshRenderer mr, out Matrix4x4 model, bool carrying = false)
    {
        int kind = (int)mr.Mesh;
        if ((uint)kind >= meshes.Length)
        {
            model = default;
            return false;
        }
        var world = mr.Transform.LocalToWorldMatrix;
        if (carrying) world *= lift;
        model = RaylibSpace.ToRaylib(world) * meshBase[kind];
        return true;
    }

    void DrawInstanced(MeshGroups.Group group)
    {
        var look = group.Look;
        SetUniform(locGloss, ref glossNow, look.Gloss);
        SetUniform(locUnlit, ref unlitNow, look.Unlit ? 1f : 0f);
        SetUniform(locHighlight, ref highlightNow, look.Highlight ? 1f : 0f);
        if (look.Color != colorNow || glossNow < 0)
        {
            colorNow = look.Color;
            var c = new Vector4(look.Color.R, look.Color.G, look.Color.B, look.Color.A) / 255f;
            Rlgl.SetUniform(locColor, &c, (int)ShaderUniformDataType.Vec4, 1);
        }
        instances.Draw(meshes[look.Kind], group.First, group.Count);
        DrawCalls.Mesh();
    }

    static void Begin3D(RaylibView view, float aspect)
    {
        // BeginMode3D with the camera's own clip planes instead of rlgl's fixed ones.
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        // The saved projection is restored by EndMode3D in End3D, so the two methods must be
        // called as a pair.
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        // Half the height of the near plane: with a 60 degree field of view and near at 0.3, top
        // is 0.173, and right is 0.308 at 16:9.
        double top = view.Near * Math.Tan(view.FovY * 0.5 * Math.PI / 180.0);
        double right = top * aspect;
        Rlgl.Frustum(-right, right, -top, top, view.Near, view.Far);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Raymath.MatrixLookAt(view.Position, view.Target, view.Up));
        Rlgl.EnableDepthTest();
    }

    static void End3D()
    {
        Raylib.EndMode3D();
        DrawCalls.Flushed();
    }

    static void SetVec3(Shader shader, int loc, Vector3 v) => Raylib.SetShaderValue(shader, loc, v, ShaderUniformDataType.Vec3);

    static Vector3 ToVec3(PlatformColor c) => new(c.R / 255f, c.G / 255f, c.B / 255f);

    public static RlColor ToRl(PlatformColor c) => new(c.R, c.G, c.B, c.A);

    public void Dispose()
    {
        for (int i = 0; i < meshes.Length; i++) Raylib.UnloadMesh(meshes[i]);
        instances.Dispose();
        Raylib.UnloadShader(lit);
        Raylib.UnloadShader(background);
        shadows.Dispose();
        edges.Dispose();
    }

    sealed class GizmoDrawer : IGizmoDrawer
    {
        public PlatformColor Color { get; set; } = PlatformColor.White;

        public void DrawSphere(Vector3 center, float radius)
        {
            var c = RaylibSpace.ToRaylib(center);
            // An opaque colour would hide what the sphere surrounds, so its fill drops to alpha
            // 90; a colour with its own transparency keeps it. The wires use 200 either way.
            var fill = Color.A == 255 ? Color.WithAlpha(90) : Color;
            Raylib.DrawSphereEx(c, radius, 10, 14, ToRl(fill));
            Raylib.DrawSphereWires(c, radius, 10, 14, ToRl(Color.WithAlpha(200)));
        }
    }
}
