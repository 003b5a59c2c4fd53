using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlMesh = Raylib_cs.Mesh;
using RlMaterial = Raylib_cs.Material;

namespace Squirm.Platform.Desktop;

/// <summary>Something drawn in the 3D pass of each camera (lines, particles, text in 3D).</summary>
public interface IWorldDrawPass
{
    /// <summary>Draws with the camera's view set up; use <see cref="RaylibRenderer.DrawMesh"/> for meshes.</summary>
    void DrawWorld(Engine engine, Camera camera, RaylibRenderer renderer);
}

/// <summary>Something drawn over the 3D view in screen pixels (the interface).</summary>
public interface IOverlayDrawPass
{
    /// <summary>Draws in screen pixels over the finished 3D view of a <paramref name="width"/> x <paramref name="height"/> screen.</summary>
    void DrawOverlay(Engine engine, int width, int height);
}

/// <summary>
/// Draws the engine's cameras and renderers with the lit shader. The world is shown with +X to the right of a camera
/// looking along +Z (the game's convention), so the projection mirrors X and front faces are the clockwise ones.
/// </summary>
public sealed unsafe class RaylibRenderer : IRenderBackend, IDisposable
{
    private readonly Dictionary<Mesh, GpuMesh> meshes = new(ReferenceEqualityComparer.Instance);
    private readonly List<Mesh> goneMeshes = new();
    private int drawnFrames;
    // A frame drawn and sent to the GL but not yet shown (see DrawFrame).
    private bool framePending;

    /// <summary>Frames a mesh may go undrawn before its GPU copy is let go.</summary>
    private const int UnusedMeshFrames = 600;
    private readonly ConditionalWeakTable<Texture, GpuTexture> textures = new();
    private readonly List<(Renderer Renderer, float Distance)> transparent = new();
    private readonly List<Renderer> opaque = new();
    private readonly List<Camera> cameraOrder = new();
    private readonly Dictionary<Renderer, FacingStrip> strips = new(ReferenceEqualityComparer.Instance);
    private readonly List<Renderer> goneStrips = new();
    private int pruneCountdown;
    // The lit shader's forms, each compiled when first drawn with; the scene settings of the view being drawn, sent
    // to a form when it is first used in that view.
    private readonly LitProgram?[] programs = new LitProgram?[(int)LitForm.Count];
    private int sceneVersion;
    private bool sceneFog;
    private Vector3 sceneLightDir, sceneLight, sceneAmbient, sceneEye;
    private Vector4 sceneFogColor;
    private Vector2 sceneFogRange;
    private Matrix4x4 sceneViewProjection;
    private readonly InstanceBuffer instanceBuffer = new();
    private Texture2D white;
    private string? pendingScreenshot;
    private Vector3 viewPosition;
    private DrawStats counting;
    private DrawTimes timing;

    /// <summary>What the last drawn frame drew.</summary>
    public DrawStats LastFrame { get; private set; }

    /// <summary>Where the last drawn frame's drawing time went.</summary>
    public DrawTimes LastFrameTimes { get; private set; }

    /// <summary>Passes drawn inside each camera's 3D view.</summary>
    public List<IWorldDrawPass> WorldPasses { get; } = new();

    /// <summary>Passes drawn over everything, in screen pixels.</summary>
    public List<IOverlayDrawPass> OverlayPasses { get; } = new();

    /// <summary>Loads the shader and default material; needs an open window.</summary>
    public RaylibRenderer()
    {
        // The forms the course and the creature draw with are made up front, so the first frames do not wait for them.
        Program(instanced: false, DefaultMaterial);
        Program(instanced: true, DefaultMaterial);
        var img = Raylib.GenImageColor(2, 2, RlColor.White);
        white = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
    }

    /// <summary>Saves the next drawn frame as a PNG file.</summary>
    public void RequestScreenshot(string path) => pendingScreenshot = path;

    /// <summary>Raised after a screenshot was written, with its path.</summary>
    public event Action<string>? ScreenshotSaved;

    /// <summary>
    /// Draws one frame: every camera's view, the world passes, the overlay passes, then a pending screenshot. The
    /// frame is shown at the start of the next one: its pixels are filled by the GL's own threads while the game runs
    /// the next frame's logic, rather than while the game waits.
    /// </summary>
    public void DrawFrame(Engine engine)
    {
        var width = Raylib.GetScreenWidth();
        var height = Raylib.GetScreenHeight();
        engine.Input.ScreenSize = new Vector2(width, height);
        counting = default;
        timing = default;
        var frameStart = Stopwatch.GetTimestamp();
        ShowPendingFrame();
        var drawStart = Stopwatch.GetTimestamp();
        Raylib.BeginDrawing();
        Clear(RlColor.Black);

        cameraOrder.Clear();
        cameraOrder.AddRange(engine.Drawables.Cameras);
        cameraOrder.Sort(static (a, b) => a.depth.CompareTo(b.depth));
        foreach (var camera in cameraOrder)
        {
            DrawCamera(engine, camera, width, height);
        }
        var interfaceStart = Stopwatch.GetTimestamp();
        DrawInterface(engine);
        foreach (var pass in OverlayPasses)
        {
            pass.DrawOverlay(engine, width, height);
        }
        var finishStart = Stopwatch.GetTimestamp();
        timing.Interface = finishStart - interfaceStart;
        PruneStrips();
        LastFrame = counting;
        Rlgl.DrawRenderBatchActive();
        if (pendingScreenshot is not null)
        {
            var path = pendingScreenshot;
            pendingScreenshot = null;
            var image = Raylib.LoadImageFromScreen();
            // The window shows colour only; the framebuffer's alpha (left below 1 by blending) is not part of the picture.
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }
            Raylib.ExportImage(image, path);
            Raylib.UnloadImage(image);
            ScreenshotSaved?.Invoke(path);
        }
        // Sent on now, the frame's pixels are filled while the caller goes on; it is shown by the next frame.
        GlCalls.Flush();
        framePending = true;
        var end = Stopwatch.GetTimestamp();
        timing.Finish = end - finishStart;
        timing.Total = end - frameStart;
        timing.Drawing = end - drawStart;
        LastFrameTimes = timing;
    }

    /// <summary>Shows the frame drawn last now rather than at the start of the next (nothing when it is shown already).</summary>
    public void ShowFrame() => ShowPendingFrame();

    /// <summary>Shows the frame drawn last, if not yet shown: waits for its pixels, swaps, reads the window's input.</summary>
    private void ShowPendingFrame()
    {
        if (!framePending)
        {
            return;
        }
        framePending = false;
        var waitStart = Stopwatch.GetTimestamp();
        GlCalls.Finish();
        var swapStart = Stopwatch.GetTimestamp();
        Raylib.EndDrawing();
        timing.Pixels = swapStart - waitStart;
        timing.Present = Stopwatch.GetTimestamp() - swapStart;
    }

    private void DrawCamera(Engine engine, Camera camera, int width, int height)
    {
        var settings = engine.Drawables.Settings;
        var vx = (int)(camera.rect.X * width);
        var vw = (int)(camera.rect.Width * width);
        var vh = (int)(camera.rect.Height * height);
        var vy = height - (int)(camera.rect.Y * height) - vh;
        if (vw <= 0 || vh <= 0)
        {
            return;
        }
        var gatherStart = Stopwatch.GetTimestamp();
        var full = vx == 0 && vy == 0 && vw == width && vh == height;
        if (!full)
        {
            Raylib.BeginScissorMode(vx, vy, vw, vh);
        }
        // Clearing respects the scissor rectangle, so only this camera's viewport is cleared.
        if (camera.clearFlags == CameraClearFlags.Skybox || camera.clearFlags == CameraClearFlags.SolidColor)
        {
            Rlgl.DrawRenderBatchActive();
            var sky = camera.clearFlags == CameraClearFlags.Skybox ? settings.skybox : null;
            if (sky is not null && sky.HasProperty("_TopColor"))
            {
                Clear(RlColor.Black);
                DrawSky(sky, vx, vy, vw, vh);
            }
            else
            {
                // One colour: the clear itself paints it, which costs the software renderer far less than a
                // rectangle drawn over the whole view.
                Clear(ToRl((sky?.color ?? camera.backgroundColor).WithAlpha(1f)));
            }
            Rlgl.DrawRenderBatchActive();
        }

        Rlgl.Viewport(vx, height - vy - vh, vw, vh);
        var t = camera.transform;
        var eye = t.Position;
        viewPosition = eye;
        var aspect = (float)vw / vh;
        var proj = Raymath.MatrixPerspective(camera.fieldOfView * Mathf.Deg2Rad, aspect, camera.nearClipPlane, camera.farClipPlane);
        proj = Raymath.MatrixMultiply(proj, Raymath.MatrixScale(-1f, 1f, 1f));
        var view = Raymath.MatrixLookAt(eye, eye + t.Forward, t.Up);
        Rlgl.DrawRenderBatchActive();
        // The matrix stack is shared between modes, so the 2D matrices are saved and restored by hand.
        var savedProjection = Rlgl.GetMatrixProjection();
        var savedModelView = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(proj);
        Rlgl.SetMatrixModelView(view);
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(0);

        SetSceneUniforms(engine, eye);
        opaque.Clear();
        transparent.Clear();
        var frustum = ViewFrustum.Of(eye, t.Forward, t.Up, camera.fieldOfView, aspect, camera.nearClipPlane, camera.farClipPlane);
        var pixelScale = PixelScale(camera.fieldOfView, vh);
        var renderers = engine.Drawables.Renderers;
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.visible || !r.IsActiveAndEnabled || (camera.cullingMask & (1 << r.gameObject.Layer)) == 0 || !InView(r, frustum, eye, pixelScale))
            {
                continue;
            }
            var m = r.SharedMaterial;
            if ((m is null && r is ParticleSystem) || (m is not null && (m.Blend == BlendKind.Fade || m.Blend == BlendKind.Transparent || m.EffectiveRenderQueue >= 2500)))
            {
                transparent.Add((r, Vector3.DistanceSquared(eye, r.transform.Position)));
            }
            else
            {
                opaque.Add(r);
            }
        }
        counting.Renderers += opaque.Count + transparent.Count;
        opaque.Sort(static (a, b) => (a.SharedMaterial?.EffectiveRenderQueue ?? 2000).CompareTo(b.SharedMaterial?.EffectiveRenderQueue ?? 2000));
        var right = t.Right;
        var up = t.Up;
        var forward = t.Forward;
        var queue = int.MinValue;
        var opaqueStart = Stopwatch.GetTimestamp();
        timing.Gather += opaqueStart - gatherStart;
        var aside = timing.Write + timing.Send;
        for (var i = 0; i < opaque.Count; i++)
        {
            var r = opaque[i];
            var q = r.SharedMaterial?.EffectiveRenderQueue ?? 2000;
            if (q != queue)
            {
                // What is batched is drawn before the next render queue starts.
                FlushBatches();
                queue = q;
            }
            if (r is MeshRenderer { mesh: not null } mr)
            {
                groups.Add(mr.MeshSeenFrom(eye)!, mr.SharedMaterial ?? DefaultMaterial, mr.transform.LocalToWorldMatrix, drawnFrames);
                continue;
            }
            DrawRenderer(r, eye, right, up, forward);
        }
        FlushBatches();
        var lateStart = Stopwatch.GetTimestamp();
        timing.Opaque += lateStart - opaqueStart - (timing.Write + timing.Send - aside);
        foreach (var pass in WorldPasses)
        {
            pass.DrawWorld(engine, camera, this);
        }
        transparent.Sort(static (a, b) =>
        {
            var qa = a.Renderer.SharedMaterial?.EffectiveRenderQueue ?? 3000;
            var qb = b.Renderer.SharedMaterial?.EffectiveRenderQueue ?? 3000;
            return qa != qb ? qa.CompareTo(qb) : b.Distance.CompareTo(a.Distance);
        });
        foreach (var (r, _) in transparent)
        {
            DrawRenderer(r, eye, right, up, forward);
        }

        // The lit draws leave their program bound for the next one; the library's own drawing sets its own.
        Rlgl.DisableShader();
        Rlgl.DrawRenderBatchActive();
        timing.Late += Stopwatch.GetTimestamp() - lateStart;
        Rlgl.SetCullFace(1);
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedModelView);
        Rlgl.DisableDepthTest();
        Rlgl.Viewport(0, 0, width, height);
        if (!full)
        {
            Raylib.EndScissorMode();
        }
    }

    /// <summary>Clears the view (within the scissor rectangle) to a colour, with its depth and stencil.</summary>
    private static void Clear(RlColor color)
    {
        Rlgl.ClearColor(color.R, color.G, color.B, color.A);
        GlCalls.ClearAll();
    }

    private readonly DrawGroups groups = new();
    private readonly Action<DrawGroups.GpuChunk> releaseChunk = static chunk =>
    {
        if (chunk.Native.VaoId != 0)
        {
            Raylib.UnloadMesh(chunk.Native);
        }
    };

    /// <summary>Draws the copies taken since the last flush: a mesh met once alone, one met more often in one instanced draw.</summary>
    private void FlushInstances()
    {
        var active = groups.ActiveInstances;
        for (var g = 0; g < active.Count; g++)
        {
            var group = active[g];
            var mesh = group.Mesh;
            if (group.Count == 1)
            {
                DrawMesh(mesh, group.Material, group.Worlds[0]);
            }
            else if (mesh.VertexCount > 0 && mesh.IndexCount > 0 && TryGetGpuMesh(mesh, out var gpu))
            {
                var copiesStart = Stopwatch.GetTimestamp();
                var tex = group.Material.mainTexture;
                var program = Program(instanced: true, group.Material);
                program.SetMaterial(group.Material, tex is null ? white : GetTexture(tex));
                instanceBuffer.Draw(gpu.Native, program, group.Worlds, group.Count);
                timing.Copies += Stopwatch.GetTimestamp() - copiesStart;
                counting.DrawCalls++;
                counting.Triangles += (long)gpu.Native.TriangleCount * group.Count;
            }
        }
    }

    /// <summary>
    /// Writes, sends and draws the batches taken since the last flush, one draw per chunk, then the copies. The
    /// batches (a creature's tubes) stand mostly in front of the course, so drawn first they hide its pixels before
    /// those are shaded.
    /// </summary>
    private void FlushBatches()
    {
        var active = groups.ActiveBatches;
        for (var b = 0; b < active.Count; b++)
        {
            var batch = active[b];
            for (var c = 0; c < batch.Used; c++)
            {
                var chunk = batch.Chunks[c];
                var writeStart = Stopwatch.GetTimestamp();
                if (chunk.Native.VaoId == 0)
                {
                    chunk.Native = NewNative(BatchChunk.VertexCapacity, BatchChunk.IndexCapacity);
                    Raylib.UploadMesh(ref chunk.Native, true);
                    chunk.Cpu.Forget();
                }
                ref var native = ref chunk.Native;
                var cpu = chunk.Cpu;
                var due = cpu.Write(
                    new Span<float>(native.Vertices, BatchChunk.VertexCapacity * 3),
                    new Span<float>(native.Normals, BatchChunk.VertexCapacity * 3),
                    new Span<float>(native.TexCoords, BatchChunk.VertexCapacity * 2),
                    new Span<byte>(native.Colors, BatchChunk.VertexCapacity * 4),
                    new Span<ushort>(native.Indices, BatchChunk.IndexCapacity));
                var sendStart = Stopwatch.GetTimestamp();
                timing.Write += sendStart - writeStart;
                Send(native, cpu.VertexCount, cpu.IndexCount, due);
                timing.Send += Stopwatch.GetTimestamp() - sendStart;
                native.VertexCount = cpu.VertexCount;
                native.TriangleCount = cpu.IndexCount / 3;
                counting.BatchedMeshes += cpu.MeshCount;
                counting.BatchedVertices += cpu.VertexCount;
                var tubesStart = Stopwatch.GetTimestamp();
                DrawNative(native, batch.Material, Matrix4x4.Identity);
                timing.Tubes += Stopwatch.GetTimestamp() - tubesStart;
            }
        }
        FlushInstances();
        groups.Clear();
    }

    /// <summary>Whether a renderer has something to draw in a view: a mesh renderer's mesh must lie partly inside it.</summary>
    internal static bool InView(Renderer r, in ViewFrustum frustum) => InView(r, frustum, Vector3.Zero, 0f);

    /// <summary>
    /// Radius in pixels below which a mesh is not drawn: a thing less than a pixel across (a far person's eyes, hands
    /// and shoes, lost in the fog) adds nothing to the picture but costs the software renderer its whole geometry.
    /// </summary>
    internal const float SmallestPixelRadius = 0.5f;

    /// <summary>Pixels a radian spans near the middle of a view <paramref name="viewHeight"/> pixels tall with that vertical field of view.</summary>
    internal static float PixelScale(float fieldOfView, int viewHeight) => viewHeight * 0.5f / MathF.Tan(fieldOfView * Mathf.Deg2Rad * 0.5f);

    /// <summary>
    /// As <see cref="InView(Renderer, in ViewFrustum)"/>, and for a mesh renderer also at least
    /// <see cref="SmallestPixelRadius"/> big seen from <paramref name="eye"/> (<paramref name="pixelScale"/> from
    /// <see cref="PixelScale"/>; 0 leaves size out).
    /// </summary>
    internal static bool InView(Renderer r, in ViewFrustum frustum, Vector3 eye, float pixelScale)
    {
        if (r is not MeshRenderer mr)
        {
            return true;
        }
        var mesh = mr.mesh;
        if (mesh is null || mesh.VertexCount == 0 || mesh.IndexCount == 0)
        {
            return false;
        }
        var local = mesh.bounds;
        var box = ViewFrustum.WorldBounds(local.min, local.max, mr.transform.LocalToWorldMatrix);
        return frustum.Intersects(box) && (pixelScale <= 0f || SpansAPixel(box, eye, pixelScale));
    }

    /// <summary>Whether a box seen from <paramref name="eye"/> is at least <see cref="SmallestPixelRadius"/> pixels in radius (its bounding sphere's); always when the eye is inside that sphere.</summary>
    internal static bool SpansAPixel(in Bounds box, Vector3 eye, float pixelScale)
    {
        var radius = box.extents.Length();
        var distance = Vector3.Distance(eye, box.center);
        return distance <= radius || radius * pixelScale >= SmallestPixelRadius * distance;
    }

    /// <summary>The interface over the 3D view: the draw list of the engine's canvases, run by run.</summary>
    private void DrawInterface(Engine engine)
    {
        var ui = engine.GetService<UI.UiSystem>();
        if (ui is null || ui.Canvases.Count == 0)
        {
            return;
        }
        var buildStart = Stopwatch.GetTimestamp();
        var list = ui.BuildDrawList();
        timing.InterfaceBuild = Stopwatch.GetTimestamp() - buildStart;
        counting.InterfaceVertices = list.VertexCount;
        counting.InterfaceBatches = list.BatchCount;
        if (list.VertexCount == 0)
        {
            return;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        interfaceBuffer.Send(list);
        interfaceBuffer.Begin();
        var screenHeight = Raylib.GetRenderHeight();
        for (var b = 0; b < list.BatchCount; b++)
        {
            ref var batch = ref list.Batch(b);
            if (batch.clipped)
            {
                // Set on the GL directly: the library's scissor mode first flushes its own batch, which leaves its
                // shader and vertex arrays in place of the interface's.
                var c = batch.clip;
                var x = (int)MathF.Floor(c.x);
                var y = (int)MathF.Floor(c.y);
                var h = (int)MathF.Ceiling(c.height);
                Rlgl.EnableScissorTest();
                Rlgl.Scissor(x, screenHeight - (y + h), (int)MathF.Ceiling(c.width), h);
            }
            var texture = batch.texture is null ? white : GetTexture(batch.texture);
            InterfaceBuffer.DrawRun(texture.Id, batch.start, batch.count);
            if (batch.clipped)
            {
                Rlgl.DisableScissorTest();
            }
        }
        InterfaceBuffer.End();
        Rlgl.EnableBackfaceCulling();
    }

    private readonly InterfaceBuffer interfaceBuffer = new();

    /// <summary>The sky's gradient from "_TopColor" to "_BottomColor" over a viewport.</summary>
    private static void DrawSky(Material sky, int x, int y, int w, int h)
    {
        // The gradient rectangle's winding depends on the library version; draw it with culling off.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        var top = ToRl(sky.GetColor("_TopColor"));
        var bottom = ToRl(sky.GetColor("_BottomColor"));
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(top.R, top.G, top.B, 255);
        Rlgl.Vertex2f(x, y);
        Rlgl.Color4ub(bottom.R, bottom.G, bottom.B, 255);
        Rlgl.Vertex2f(x, y + h);
        Rlgl.Vertex2f(x + w, y + h);
        Rlgl.Vertex2f(x + w, y + h);
        Rlgl.Color4ub(top.R, top.G, top.B, 255);
        Rlgl.Vertex2f(x + w, y);
        Rlgl.Vertex2f(x, y);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private void SetSceneUniforms(Engine engine, Vector3 eye)
    {
        var settings = engine.Drawables.Settings;
        var sun = Light.Sun;
        var dir = sun is not null ? sun.transform.Forward : Vector3.Normalize(new Vector3(-0.3f, -1f, 0.4f));
        var lc = sun is not null ? sun.color * sun.intensity : new Color(0.9f, 0.9f, 0.9f);
        sceneLightDir = dir;
        sceneLight = new Vector3(lc.R, lc.G, lc.B);
        sceneAmbient = new Vector3(settings.ambientLight.R, settings.ambientLight.G, settings.ambientLight.B);
        sceneEye = eye;
        sceneFog = settings.fog;
        sceneFogColor = new Vector4(settings.fogColor.R, settings.fogColor.G, settings.fogColor.B, 1f);
        sceneFogRange = new Vector2(settings.fogStartDistance, settings.fogEndDistance);
        // Set once a view: the matrices were set up for it just before.
        sceneViewProjection = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        sceneVersion++;
    }

    /// <summary>The form of the lit shader a material draws with in the view being drawn, given that view's settings.</summary>
    private LitProgram Program(bool instanced, Material mat)
    {
        var form = LitProgram.FormOf(mat, sceneFog, instanced);
        var program = programs[(int)form];
        if (program is null)
        {
            program = new LitProgram(form);
            programs[(int)form] = program;
        }
        if (program.SceneVersion != sceneVersion)
        {
            program.SetScene(sceneViewProjection, sceneLightDir, sceneLight, sceneAmbient, sceneEye, sceneFogColor, sceneFogRange);
            program.SceneVersion = sceneVersion;
        }
        return program;
    }

    private void DrawRenderer(Renderer r, Vector3 eye, Vector3 right, Vector3 up, Vector3 forward)
    {
        switch (r)
        {
            case MeshRenderer { mesh: not null } mr:
                DrawMesh(mr.MeshSeenFrom(eye)!, mr.SharedMaterial ?? DefaultMaterial, mr.transform.LocalToWorldMatrix);
                break;
            case LineRenderer line when line.positionCount >= 2:
                DrawBothSides(StripFor(r).BuildLine(line, eye), line.SharedMaterial ?? DefaultLineMaterial);
                break;
            case ParticleSystem ps when ps.particleCount > 0:
                DrawBothSides(StripFor(r).BuildParticles(ps, right, up, forward), ps.SharedMaterial ?? DefaultParticleMaterial);
                break;
        }
    }

    /// <summary>Camera-facing geometry is built in world space and seen from either side.</summary>
    private void DrawBothSides(Mesh mesh, Material mat)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        DrawMesh(mesh, mat, Matrix4x4.Identity);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private FacingStrip StripFor(Renderer r)
    {
        if (!strips.TryGetValue(r, out var strip))
        {
            strip = new FacingStrip();
            strips[r] = strip;
        }
        return strip;
    }

    /// <summary>
    /// Lets go of the strips (and their GPU copies) of lines and particle systems that are gone, and of the GPU copies
    /// of meshes not drawn for a while: meshes built at run time (legs, tubes) are dropped with their level, and a
    /// mesh drawn again is simply uploaded again.
    /// </summary>
    private void PruneStrips()
    {
        drawnFrames++;
        if (++pruneCountdown < 120)
        {
            return;
        }
        pruneCountdown = 0;
        goneMeshes.Clear();
        foreach (var (mesh, gpu) in meshes)
        {
            if (drawnFrames - gpu.LastUsedFrame > UnusedMeshFrames)
            {
                goneMeshes.Add(mesh);
            }
        }
        foreach (var mesh in goneMeshes)
        {
            if (meshes.Remove(mesh, out var gpu))
            {
                Raylib.UnloadMesh(gpu.Native);
            }
        }
        goneMeshes.Clear();
        groups.Prune(drawnFrames - UnusedMeshFrames, releaseChunk);
        goneStrips.Clear();
        foreach (var (r, _) in strips)
        {
            if (r.IsDestroyed)
            {
                goneStrips.Add(r);
            }
        }
        foreach (var r in goneStrips)
        {
            if (strips.Remove(r, out var strip) && meshes.Remove(strip.Mesh, out var gpu))
            {
                Raylib.UnloadMesh(gpu.Native);
            }
        }
        goneStrips.Clear();
    }

    private static readonly Material DefaultMaterial = new("Default");

    private static readonly Material DefaultLineMaterial = new("Default-Line", "Unlit");

    private static readonly Material DefaultParticleMaterial = CreateParticleMaterial();

    private static Material CreateParticleMaterial()
    {
        var m = new Material("Default-Particle", "Unlit");
        m.SetFloat("_Mode", 2f);
        // A soft round spot, so unset particles read as puffs rather than squares.
        const int size = 32;
        var px = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var dx = (x + 0.5f) / size * 2f - 1f;
                var dy = (y + 0.5f) / size * 2f - 1f;
                var a = Mathf.Clamp01(1f - MathF.Sqrt(dx * dx + dy * dy));
                var i = (y * size + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)(a * a * (3f - 2f * a) * 255f);
            }
        }
        m.mainTexture = new Texture("Default-Particle", size, size, px);
        return m;
    }

    /// <summary>Draws a mesh with a material at a world matrix (row-vector convention, as transforms give).</summary>
    public void DrawMesh(Mesh mesh, Material mat, Matrix4x4 world)
    {
        if (mesh.VertexCount == 0 || mesh.IndexCount == 0)
        {
            return;
        }
        if (!TryGetGpuMesh(mesh, out var gpu))
        {
            return;
        }
        DrawNative(gpu.Native, mat, world);
    }

    private void DrawNative(in RlMesh native, Material mat, Matrix4x4 world)
    {
        var tex = mat.mainTexture;
        var program = Program(instanced: false, mat);
        program.SetMaterial(mat, tex is null ? white : GetTexture(tex));
        var blend = mat.Blend;
        var see = blend == BlendKind.Fade || blend == BlendKind.Transparent;
        if (see)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetBlendMode(blend == BlendKind.Fade ? BlendMode.Alpha : BlendMode.AlphaPremultiply);
            Rlgl.DisableDepthMask();
        }
        program.Draw(native, world);
        counting.DrawCalls++;
        counting.Triangles += native.TriangleCount;
        if (see)
        {
            Rlgl.EnableDepthMask();
            Rlgl.SetBlendMode(BlendMode.Alpha);
        }
    }

    /// <summary>Position of the camera being drawn.</summary>
    public Vector3 ViewPosition => viewPosition;

    private Texture2D GetTexture(Texture texture)
    {
        if (!textures.TryGetValue(texture, out var gpu))
        {
            gpu = new GpuTexture();
            textures.Add(texture, gpu);
        }
        if (gpu.Version != texture.Version || gpu.Native.Id == 0)
        {
            fixed (byte* px = texture.Pixels)
            {
                if (gpu.Native.Id == 0)
                {
                    var image = new Image { Data = px, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                    gpu.Native = Raylib.LoadTextureFromImage(image);
                    Raylib.SetTextureFilter(gpu.Native, texture.Smooth ? TextureFilter.Bilinear : TextureFilter.Point);
                    Raylib.SetTextureWrap(gpu.Native, TextureWrap.Repeat);
                }
                else
                {
                    Raylib.UpdateTexture(gpu.Native, px);
                }
            }
            gpu.Version = texture.Version;
        }
        return gpu.Native;
    }

    /// <summary>The GPU copy of a texture, for other passes of the desktop host.</summary>
    public Texture2D TextureFor(Texture texture) => GetTexture(texture);

    private bool TryGetGpuMesh(Mesh mesh, out GpuMesh gpu)
    {
        if (mesh.VertexCount > ushort.MaxValue)
        {
            gpu = null!;
            return false;
        }
        var vertexCount = mesh.VertexCount;
        var indexCount = mesh.IndexCount;
        if (meshes.TryGetValue(mesh, out gpu!))
        {
            gpu.LastUsedFrame = drawnFrames;
            if (gpu.Version == mesh.Version)
            {
                return true;
            }
        }
        var sendStart = Stopwatch.GetTimestamp();
        gpu = SendMesh(mesh, gpu);
        timing.Send += Stopwatch.GetTimestamp() - sendStart;
        return true;
    }

    /// <summary>Updates the GPU copy <paramref name="gpu"/> of a mesh that changed, or makes one when it has none (null) or has outgrown it.</summary>
    private GpuMesh SendMesh(Mesh mesh, GpuMesh? gpu)
    {
        var vertexCount = mesh.VertexCount;
        var indexCount = mesh.IndexCount;
        if (gpu is not null)
        {
            // A mesh that changes is updated in place while it fits the buffers it was given, array by array: only
            // the arrays that changed are sent.
            if (vertexCount <= gpu.VertexCapacity && indexCount <= gpu.IndexCapacity && (gpu.Dynamic || (vertexCount == gpu.VertexCapacity && indexCount == gpu.IndexCapacity)))
            {
                var due = gpu.Sent.Due(mesh);
                Fill(ref gpu.Native, mesh, due);
                Send(gpu.Native, vertexCount, indexCount, due);
                gpu.Native.VertexCount = vertexCount;
                gpu.Native.TriangleCount = indexCount / 3;
                gpu.Version = mesh.Version;
                gpu.Sent.Sent(mesh);
                return gpu;
            }
            Raylib.UnloadMesh(gpu.Native);
            meshes.Remove(mesh);
            gpu.Dynamic = true;
        }
        var dynamic = gpu?.Dynamic ?? false;
        // A mesh that has changed size once gets room to change again without new buffers.
        var vertexCapacity = dynamic ? Math.Min(Math.Max(vertexCount * 2, 64), ushort.MaxValue) : vertexCount;
        var indexCapacity = dynamic ? Math.Max(indexCount * 2, 96) : indexCount;
        var native = NewNative(vertexCapacity, indexCapacity);
        Fill(ref native, mesh, MeshStreams.All);
        Raylib.UploadMesh(ref native, dynamic);
        native.VertexCount = vertexCount;
        native.TriangleCount = indexCount / 3;
        gpu = new GpuMesh { Native = native, Version = mesh.Version, VertexCapacity = vertexCapacity, IndexCapacity = indexCapacity, Dynamic = dynamic };
        gpu.Sent.Sent(mesh);
        gpu.LastUsedFrame = drawnFrames;
        meshes[mesh] = gpu;
        return gpu;
    }

    /// <summary>A native mesh with zeroed CPU arrays of the given room (not yet on the GPU).</summary>
    private static RlMesh NewNative(int vertexCapacity, int indexCapacity)
    {
        var native = new RlMesh { VertexCount = vertexCapacity, TriangleCount = indexCapacity / 3 };
        native.Vertices = (float*)Raylib.MemAlloc((uint)(vertexCapacity * 12));
        native.TexCoords = (float*)Raylib.MemAlloc((uint)(vertexCapacity * 8));
        native.Normals = (float*)Raylib.MemAlloc((uint)(vertexCapacity * 12));
        native.Colors = (byte*)Raylib.MemAlloc((uint)(vertexCapacity * 4));
        native.Indices = (ushort*)Raylib.MemAlloc((uint)(indexCapacity * 2));
        new Span<byte>(native.Vertices, vertexCapacity * 12).Clear();
        new Span<byte>(native.TexCoords, vertexCapacity * 8).Clear();
        new Span<byte>(native.Normals, vertexCapacity * 12).Clear();
        new Span<byte>(native.Colors, vertexCapacity * 4).Clear();
        new Span<byte>(native.Indices, indexCapacity * 2).Clear();
        return native;
    }

    /// <summary>Sends the named arrays of a native mesh's first vertices and indices to its GPU buffers.</summary>
    private static void Send(RlMesh native, int vertexCount, int indexCount, MeshStreams streams)
    {
        if ((streams & MeshStreams.Vertices) != 0)
        {
            Raylib.UpdateMeshBuffer(native, 0, native.Vertices, vertexCount * 12, 0);
        }
        if ((streams & MeshStreams.UV) != 0)
        {
            Raylib.UpdateMeshBuffer(native, 1, native.TexCoords, vertexCount * 8, 0);
        }
        if ((streams & MeshStreams.Normals) != 0)
        {
            Raylib.UpdateMeshBuffer(native, 2, native.Normals, vertexCount * 12, 0);
        }
        if ((streams & MeshStreams.Colors) != 0)
        {
            Raylib.UpdateMeshBuffer(native, 3, native.Colors, vertexCount * 4, 0);
        }
        if ((streams & MeshStreams.Triangles) != 0)
        {
            Raylib.UpdateMeshBuffer(native, 6, native.Indices, indexCount * 2, 0);
        }
    }

    /// <summary>Writes the named arrays of a mesh into a native mesh's CPU arrays (missing values as defaults).</summary>
    private static void Fill(ref RlMesh native, Mesh mesh, MeshStreams streams)
    {
        var n = mesh.VertexCount;
        if ((streams & MeshStreams.Vertices) != 0)
        {
            var v = mesh.Vertices;
            for (var i = 0; i < n; i++)
            {
                native.Vertices[i * 3] = v[i].X;
                native.Vertices[i * 3 + 1] = v[i].Y;
                native.Vertices[i * 3 + 2] = v[i].Z;
            }
        }
        if ((streams & MeshStreams.Normals) != 0)
        {
            var nr = mesh.Normals;
            for (var i = 0; i < n; i++)
            {
                var nn = i < nr.Length ? nr[i] : Vector3.UnitY;
                native.Normals[i * 3] = nn.X;
                native.Normals[i * 3 + 1] = nn.Y;
                native.Normals[i * 3 + 2] = nn.Z;
            }
        }
        if ((streams & MeshStreams.UV) != 0)
        {
            var uv = mesh.UV;
            for (var i = 0; i < n; i++)
            {
                var tc = i < uv.Length ? uv[i] : Vector2.Zero;
                native.TexCoords[i * 2] = tc.X;
                native.TexCoords[i * 2 + 1] = tc.Y;
            }
        }
        if ((streams & MeshStreams.Colors) != 0)
        {
            var col = mesh.Colors;
            for (var i = 0; i < n; i++)
            {
                var cc = i < col.Length ? col[i] : Color.White;
                native.Colors[i * 4] = (byte)(Mathf.Clamp01(cc.R) * 255);
                native.Colors[i * 4 + 1] = (byte)(Mathf.Clamp01(cc.G) * 255);
                native.Colors[i * 4 + 2] = (byte)(Mathf.Clamp01(cc.B) * 255);
                native.Colors[i * 4 + 3] = (byte)(Mathf.Clamp01(cc.A) * 255);
            }
        }
        if ((streams & MeshStreams.Triangles) != 0)
        {
            var t = mesh.Triangles;
            for (var i = 0; i < mesh.IndexCount; i++)
            {
                native.Indices[i] = (ushort)t[i];
            }
        }
    }

    /// <summary>The colour in Raylib's bytes, each channel clamped to 0..1 and rounded.</summary>
    public static RlColor ToRl(Color c) => new(
        (byte)(Mathf.Clamp01(c.R) * 255f + 0.5f),
        (byte)(Mathf.Clamp01(c.G) * 255f + 0.5f),
        (byte)(Mathf.Clamp01(c.B) * 255f + 0.5f),
        (byte)(Mathf.Clamp01(c.A) * 255f + 0.5f));

    /// <summary>Forgets the GPU copies; closing the window frees them with the context.</summary>
    public void Dispose()
    {
        ShowPendingFrame();
        interfaceBuffer.Dispose();
        instanceBuffer.Dispose();
        meshes.Clear();
        groups.ReleaseAll(static _ => { });
        textures.Clear();
    }

    private sealed class GpuMesh
    {
        public RlMesh Native;
        public int Version;
        public int VertexCapacity;
        public int IndexCapacity;
        public bool Dynamic;
        public int LastUsedFrame;
        public SentStreams Sent;
    }

    private sealed class GpuTexture
    {
        public Texture2D Native;
        public int Version = -1;
    }
}
