using System.Numerics;
using Raylib_cs;
using Snapshape.Platform;
using PlatformColor = Snapshape.Platform.Color;
using RlColor = Raylib_cs.Color;
using Transform = Snapshape.Platform.Transform;

namespace Snapshape.Desktop.Rendering;

/// <summary>
/// Draws the world of a scene: every active, enabled MeshRenderer with one lit shader, over a gradient background.
/// Meshes, shaders and uniform locations are made once; a frame only sets a few uniforms and calls DrawMesh.
/// </summary>
sealed unsafe class SceneRenderer : IDisposable
{
    // Light and ambience in game-world terms; converted to Raylib's space when set.
    static readonly Vector3 LightTowards = Vector3.Normalize(new Vector3(-0.45f, 1f, -0.55f));
    static readonly Vector3 LightColor = new(0.74f, 0.71f, 0.66f);
    static readonly Vector3 SkyColor = new(0.40f, 0.43f, 0.52f);
    static readonly Vector3 GroundColor = new(0.16f, 0.14f, 0.17f);

    readonly Mesh[] meshes = new Mesh[SceneMeshes.Count];
    readonly Matrix4x4[] meshBase = new Matrix4x4[SceneMeshes.Count];
    readonly Shader lit;
    readonly Shader background;
    Material material;
    readonly int locViewPos, locLightDir, locLightColor, locSky, locGround, locFog, locFogRange, locResolution, locGloss, locUnlit;
    readonly int locBgTop, locBgBottom, locBgResolution;
    readonly List<MeshRenderer> translucent = new(64);
    readonly List<IGizmoSource> gizmoSources = new(32);
    readonly GizmoDrawer gizmos = new();

    public SceneRenderer()
    {
        for (int i = 0; i < meshes.Length; i++)
        {
            meshes[i] = SceneMeshes.Generate(i);
            meshBase[i] = SceneMeshes.FitToUnit(i, Raylib.GetMeshBoundingBox(meshes[i]));
        }

        lit = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        locViewPos = Raylib.GetShaderLocation(lit, "viewPos");
        locLightDir = Raylib.GetShaderLocation(lit, "lightDir");
        locLightColor = Raylib.GetShaderLocation(lit, "lightColor");
        locSky = Raylib.GetShaderLocation(lit, "skyColor");
        locGround = Raylib.GetShaderLocation(lit, "groundColor");
        locFog = Raylib.GetShaderLocation(lit, "fogColor");
        locFogRange = Raylib.GetShaderLocation(lit, "fogRange");
        locResolution = Raylib.GetShaderLocation(lit, "resolution");
        locGloss = Raylib.GetShaderLocation(lit, "gloss");
        locUnlit = Raylib.GetShaderLocation(lit, "unlit");
        SetVec3(lit, locLightDir, RaylibSpace.ToRaylib(LightTowards));
        SetVec3(lit, locLightColor, LightColor);
        SetVec3(lit, locSky, SkyColor);
        SetVec3(lit, locGround, GroundColor);
        Raylib.SetShaderValue(lit, locFogRange, new Vector2(22f, 70f), ShaderUniformDataType.Vec2);

        background = Raylib.LoadShaderFromMemory(Shaders.FlatVertex, Shaders.BackgroundFragment);
        locBgTop = Raylib.GetShaderLocation(background, "topColor");
        locBgBottom = Raylib.GetShaderLocation(background, "bottomColor");
        locBgResolution = Raylib.GetShaderLocation(background, "resolution");

        material = Raylib.LoadMaterialDefault();
        material.Shader = lit;
    }

    /// <summary>Draws the background and the world. Call between BeginDrawing and EndDrawing.</summary>
    public void Draw(Scene scene, bool debugView)
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        var resolution = new Vector2(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        var cam = scene.MainCamera;
        var bg = cam != null && cam.gameObject.activeInHierarchy ? cam.background : new PlatformColor(30, 34, 58);
        var bgColor = ToVec3(bg);
        Raylib.ClearBackground(ToRl(bg));

        SetVec3(background, locBgTop, bgColor * 1.25f + new Vector3(0.03f));
        SetVec3(background, locBgBottom, bgColor * 0.7f);
        Raylib.SetShaderValue(background, locBgResolution, resolution, ShaderUniformDataType.Vec2);
        Raylib.BeginShaderMode(background);
        Raylib.DrawRectangle(0, 0, w, h, RlColor.White);
        Raylib.EndShaderMode();

        if (cam == null || !cam.enabled || !cam.gameObject.activeInHierarchy) return;

        var view = RaylibSpace.View(cam.transform.position, cam.transform.rotation, cam.fieldOfView, cam.nearClip, cam.farClip);
        SetVec3(lit, locViewPos, view.Position);
        SetVec3(lit, locFog, bgColor * 0.85f);
        Raylib.SetShaderValue(lit, locResolution, resolution, ShaderUniformDataType.Vec2);

        Begin3D(view, w / (float)Math.Max(1, h));
        translucent.Clear();
        gizmoSources.Clear();
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++) DrawTree(roots[i].transform, debugView);
        if (translucent.Count > 0)
        {
            Rlgl.DisableDepthMask();
            for (int i = 0; i < translucent.Count; i++) DrawMesh(translucent[i]);
            Rlgl.EnableDepthMask();
        }

        if (gizmoSources.Count > 0)
        {
            Rlgl.DisableDepthMask();
            for (int i = 0; i < gizmoSources.Count; i++)
            {
                gizmos.color = PlatformColor.White;
                gizmoSources[i].DrawGizmos(gizmos);
            }
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
        }
        End3D();
    }

    void DrawTree(Transform t, bool debugView)
    {
        var go = t.gameObject;
        if (!go.ActiveSelf) return;
        var components = go.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.enabled) continue;
            if (c is MeshRenderer mr)
            {
                if (mr.color.a == 0) continue;
                if (mr.color.a < 255) translucent.Add(mr);
                else DrawMesh(mr);
            }
            else if (debugView && c is IGizmoSource source) gizmoSources.Add(source);
        }
        for (int i = 0; i < t.childCount; i++) DrawTree(t.GetChild(i), debugView);
    }

    void DrawMesh(MeshRenderer mr)
    {
        int kind = (int)mr.mesh;
        if ((uint)kind >= meshes.Length) return;
        Raylib.SetShaderValue(lit, locGloss, Math.Clamp(mr.gloss, 0f, 1f), ShaderUniformDataType.Float);
        Raylib.SetShaderValue(lit, locUnlit, mr.unlit ? 1f : 0f, ShaderUniformDataType.Float);
        material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(mr.color);
        var model = RaylibSpace.ToRaylib(mr.transform.localToWorldMatrix) * meshBase[kind];
        Raylib.DrawMesh(meshes[kind], material, model);
    }

    static void Begin3D(RaylibView view, float aspect)
    {
        // BeginMode3D with the camera's own clip planes instead of rlgl's fixed ones.
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        double top = view.Near * Math.Tan(view.FovY * 0.5 * Math.PI / 180.0);
        double right = top * aspect;
        Rlgl.Frustum(-right, right, -top, top, view.Near, view.Far);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Raymath.MatrixLookAt(view.Position, view.Target, view.Up));
        Rlgl.EnableDepthTest();
    }

    static void End3D() => Raylib.EndMode3D();

    static void SetVec3(Shader shader, int loc, Vector3 v) => Raylib.SetShaderValue(shader, loc, v, ShaderUniformDataType.Vec3);

    static Vector3 ToVec3(PlatformColor c) => new(c.r / 255f, c.g / 255f, c.b / 255f);

    public static RlColor ToRl(PlatformColor c) => new(c.r, c.g, c.b, c.a);

    public void Dispose()
    {
        for (int i = 0; i < meshes.Length; i++) Raylib.UnloadMesh(meshes[i]);
        // The material owns the lit shader; unloading it releases both.
        Raylib.UnloadMaterial(material);
        Raylib.UnloadShader(background);
    }

    sealed class GizmoDrawer : IGizmoDrawer
    {
        public PlatformColor color { get; set; } = PlatformColor.White;

        public void DrawSphere(Vector3 center, float radius)
        {
            var c = RaylibSpace.ToRaylib(center);
            var fill = color.a == 255 ? color.WithAlpha(90) : color;
            Raylib.DrawSphereEx(c, radius, 10, 14, ToRl(fill));
            Raylib.DrawSphereWires(c, radius, 10, 14, ToRl(color.WithAlpha(200)));
        }
    }
}
