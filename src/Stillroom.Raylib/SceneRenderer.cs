using System.Numerics;
using Raylib_cs;
using Stillroom.Engine.Core;
using Stillroom.Engine.Diagnostics;
using Stillroom.Engine.Rendering;
using Stillroom.Engine.Text;
using Stillroom.Engine.UI;
using EngineTexture = Stillroom.Engine.Rendering.Texture;
using Material = Stillroom.Engine.Rendering.Material;

namespace Stillroom.Raylib;

/// <summary>
/// Draws what the main camera sees: meshes with their materials' shaders and the lamps that are on, text in the
/// room, and world canvases (drawn crisp at their own resolution first, then shown as quads).
/// </summary>
internal sealed class SceneRenderer
{
    public const int MaxLights = 8;

    // GL's front faces wind counter-clockwise; the engine's wind clockwise on screen, so GL's "front" is our back.
    private const int CullEngineBackFaces = 0;
    private const int CullGlBackFaces = 1;

    private readonly ShaderLibrary shaders;
    private readonly GpuResources resources;
    private readonly TextDrawer text;
    private readonly CanvasRenderer canvases;
    private readonly GpuTexture white;
    private readonly List<MeshRenderer> renderers = [];
    private readonly List<MeshRenderer> seeThrough = [];
    private readonly Comparison<MeshRenderer> farthestFirst;
    private readonly List<Light> lights = [];
    private readonly List<TextMesh> textMeshes = [];
    private readonly List<Canvas> allCanvases = [];
    private readonly Dictionary<Canvas, GpuTarget> canvasTargets = [];
    private readonly Dictionary<Canvas, CanvasContents> canvasContents = [];
    private readonly List<Canvas> goneCanvases = [];
    private readonly Vector4[] lightPos = new Vector4[MaxLights];
    private readonly Vector4[] lightColor = new Vector4[MaxLights];
    private int lightCount;
    private int frame;
    private Matrix4x4 view;
    private Matrix4x4 projection;
    private Vector3 cameraPosition;
    private Vector2 targetSize;
    private Graphics graphics = null!;
    private FrameStats stats = null!;

    public SceneRenderer(ShaderLibrary shaders, GpuResources resources, TextDrawer text, CanvasRenderer canvases, GpuTexture white)
    {
        this.shaders = shaders;
        this.resources = resources;
        this.text = text;
        this.canvases = canvases;
        this.white = white;
        farthestFirst = CompareFarthestFirst;
    }

    /// <summary>The screen-space canvases of this frame, by sort order (found by <see cref="Prepare"/>).</summary>
    public List<Canvas> ScreenCanvases { get; } = [];

    /// <summary>Finds this frame's drawables and draws the world canvases into their own targets (before any scene pass).</summary>
    public void Prepare(World world)
    {
        frame++;
        graphics = world.Graphics;
        stats = world.Stats;
        world.FindAll(renderers);
        world.FindAll(lights);
        world.FindAll(textMeshes);
        world.FindAll(allCanvases);
        ScreenCanvases.Clear();
        foreach (var canvas in allCanvases)
        {
            if (!canvas.IsActiveAndEnabled)
                continue;
            if (canvas.Mode == CanvasMode.ScreenSpace)
                InsertBySortOrder(canvas);
            else
                DrawCanvasTarget(canvas);
        }

        ForgetDestroyedCanvases();
        CollectLights();
    }

    private void InsertBySortOrder(Canvas canvas)
    {
        var i = ScreenCanvases.Count;
        while (i > 0 && ScreenCanvases[i - 1].SortOrder > canvas.SortOrder)
            i--;
        ScreenCanvases.Insert(i, canvas);
    }

    private void DrawCanvasTarget(Canvas canvas)
    {
        var (width, height) = canvas.TexelSize;
        var fresh = false;
        if (!canvasTargets.TryGetValue(canvas, out var target) || target.Width != width || target.Height != height)
        {
            target?.Dispose();
            target = GpuTarget.Create(width, height);
            canvasTargets[canvas] = target;
            fresh = true;
        }

        if (!canvasContents.TryGetValue(canvas, out var contents))
            canvasContents[canvas] = contents = new CanvasContents();

        // The canvas's own texel scale when it has one: its texts were laid out on exactly that grid.
        var scale = canvas.TexelsPerPixel ?? (height / (float)Math.Max(1, canvas.PixelHeight));
        // Its image is kept while it would come out the same.
        if (!contents.Changed(canvas, scale) && !fresh)
            return;
        Raylib_cs.Raylib.BeginTextureMode(target.Target);
        Raylib_cs.Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
        canvases.Draw(canvas, Vector2.Zero, scale);
        Raylib_cs.Raylib.EndTextureMode();
    }

    private void Forget(Canvas canvas)
    {
        canvasTargets[canvas].Dispose();
        canvasTargets.Remove(canvas);
        canvasContents.Remove(canvas);
    }

    /// <summary>Frees the targets of another world's canvases (one drawn once, hidden, that will not be drawn again).</summary>
    public void ForgetCanvasesOf(World other)
    {
        goneCanvases.Clear();
        foreach (var (canvas, _) in canvasTargets)
        {
            if (canvas.World == other)
                goneCanvases.Add(canvas);
        }

        foreach (var canvas in goneCanvases)
            Forget(canvas);
    }

    private void ForgetDestroyedCanvases()
    {
        goneCanvases.Clear();
        foreach (var (canvas, _) in canvasTargets)
        {
            if (canvas.IsDestroyed)
                goneCanvases.Add(canvas);
        }

        foreach (var canvas in goneCanvases)
            Forget(canvas);
    }

    private void CollectLights()
    {
        lightCount = 0;
        foreach (var light in lights)
        {
            if (!light.IsActiveAndEnabled || lightCount == MaxLights)
                continue;
            var o = light.Owner;
            lightPos[lightCount] = light.Kind == LightKind.Point
                ? new Vector4(o.Position, 1)
                : new Vector4(-o.Forward, 0);
            var c = light.Color;
            lightColor[lightCount] = new Vector4(c.R * light.Intensity, c.G * light.Intensity, c.B * light.Intensity, light.Range);
            lightCount++;
        }
    }

    /// <summary>
    /// Draws the scene into the current target (of <paramref name="width"/> × <paramref name="height"/> pixels), for
    /// a picture of <paramref name="aspect"/> (the window's: a small target is shown stretched over it).
    /// </summary>
    public void DrawScene(Camera camera, int width, int height, float aspect)
    {
        view = GlMath.View(camera);
        projection = GlMath.Projection(camera, aspect);
        cameraPosition = camera.Owner.Position;
        targetSize = new Vector2(width, height);

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullEngineBackFaces);
        Rlgl.EnableColorBlend();
        DrawMeshes();
        Rlgl.DisableShader();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.SetCullFace(CullGlBackFaces);

        // Text and world canvases go through raylib's batch, under the camera's matrices.
        BeginWorldBatch();
        foreach (var mesh in textMeshes)
        {
            if (mesh.IsActiveAndEnabled && !mesh.Overlay)
                text.DrawTextMesh(mesh);
        }

        foreach (var canvas in allCanvases)
        {
            if (canvas.IsActiveAndEnabled && canvas.Mode == CanvasMode.WorldSpace && canvasTargets.TryGetValue(canvas, out var target))
                DrawCanvasQuad(canvas, target);
        }

        EndWorldBatch();
        Rlgl.DisableDepthTest();
    }

    /// <summary>
    /// Text meshes marked overlay, over everything in the game view (after the camera's pass); the window's 2D after.
    /// Without one to draw the view is not entered at all.
    /// </summary>
    public void DrawOverlays(Camera camera, ScreenImage screen)
    {
        var any = false;
        foreach (var mesh in textMeshes)
            any |= IsOverlay(mesh) && TextDrawer.WouldDraw(mesh);
        if (!any)
            return;
        var (width, height) = (screen.Width, screen.Height);
        screen.BeginDrawingInView();
        view = GlMath.View(camera);
        projection = GlMath.Projection(camera, width / (float)Math.Max(1, height));
        Rlgl.DisableDepthTest();
        BeginWorldBatch();
        foreach (var mesh in textMeshes)
        {
            if (IsOverlay(mesh))
                text.DrawTextMesh(mesh, camera, height);
        }

        EndWorldBatch();
        screen.EndDrawingInView();
    }

    private static bool IsOverlay(TextMesh mesh) => mesh.IsActiveAndEnabled && mesh.Overlay;

    private void BeginWorldBatch()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetMatrixProjection(GlMath.ToGl(projection));
        Rlgl.SetMatrixModelView(GlMath.ToGl(view));
    }

    private static void EndWorldBatch()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>Raylib's 2D matrices (pixels, origin top left) for what is batched next; the caller has drawn the batch.</summary>
    public static void Load2D(int width, int height)
    {
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, width, height, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }

    // The canvas's own placement rule (centred, x along local +X, y down along local -Y, readable from -Z).
    private static void DrawCanvasQuad(Canvas canvas, GpuTarget target)
    {
        var width = canvas.PixelWidth;
        var height = canvas.PixelHeight;
        target.SetFilter(FilterMode.Point);
        Rlgl.SetTexture(target.Target.Texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4f(1, 1, 1, 1);
        Corner(canvas.CanvasToWorld(Vector2.Zero), 0, 1);
        Corner(canvas.CanvasToWorld(new Vector2(0, height)), 0, 0);
        Corner(canvas.CanvasToWorld(new Vector2(width, height)), 1, 0);
        Corner(canvas.CanvasToWorld(new Vector2(width, 0)), 1, 1);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    // The canvas target's top row is at v = 1: it was drawn with y down into a GL framebuffer.
    private static void Corner(Vector3 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    // Opaque first in scene order; then see-through ones from the farthest in, without writing depth.
    private void DrawMeshes()
    {
        seeThrough.Clear();
        foreach (var renderer in renderers)
        {
            // The shared material, not Material: reading that would give every renderer its own copy.
            if (!renderer.IsActiveAndEnabled || renderer.Mesh is null || renderer.SharedMaterial is not { } material)
                continue;
            if (material.Color.A < 0.999f)
                seeThrough.Add(renderer);
            else
                Draw(renderer);
        }

        if (seeThrough.Count == 0)
            return;
        seeThrough.Sort(farthestFirst);
        // Depth writes go off for the first see-through mesh in view, not for a set that draws nothing.
        var depthWrites = true;
        foreach (var renderer in seeThrough)
        {
            if (!InView(renderer, out var gpu, out var model, out var mvp))
                continue;
            if (depthWrites)
            {
                Rlgl.DisableDepthMask();
                depthWrites = false;
            }

            Draw(renderer, gpu, model, mvp);
        }

        if (!depthWrites)
            Rlgl.EnableDepthMask();
    }

    private void Draw(MeshRenderer renderer)
    {
        if (InView(renderer, out var gpu, out var model, out var mvp))
            Draw(renderer, gpu, model, mvp);
    }

    // The renderer's mesh on the GPU (uploaded on first use) and its matrices, and whether any of it is in view
    // (for a large mesh, which runs of its triangles are).
    private bool InView(MeshRenderer renderer, out GpuMesh gpu, out Matrix4x4 model, out Matrix4x4 mvp)
    {
        var mesh = renderer.Mesh!;
        gpu = mesh.DeviceHandle as GpuMesh ?? null!;
        if (gpu is null)
        {
            gpu = resources.Track(GpuMesh.Upload(mesh));
            mesh.DeviceHandle = gpu;
        }

        model = renderer.Owner.LocalToWorld;
        mvp = model * view * projection;
        return InView(gpu, mvp) && gpu.FindInView(mvp, graphics.VertexDrift);
    }

    private void Draw(MeshRenderer renderer, GpuMesh gpu, Matrix4x4 model, Matrix4x4 mvp)
    {
        var material = renderer.SharedMaterial!;
        var program = shaders.Scene(material);
        Rlgl.EnableShader(program.Id);
        SetFrameUniforms(program);
        program.SetMatrix(program.Mvp, mvp);
        program.SetMatrix(program.MatModel, model);
        program.SetMatrix(program.MatNormal, GlMath.NormalMatrix(model));
        program.SetVector4(program.ColDiffuse, material.Color.ToVector4());
        program.SetFloat(program.Unsnapped, renderer.Unsnapped ? 1 : 0);
        program.SetTexture(program.Texture0, 0, TextureId(material.MainTexture));
        SetMaterialProperties(program, material, firstUnit: 1);
        gpu.Draw();
        stats.CountDraw(gpu.TrianglesFound);
    }

    /// <summary>
    /// False when the mesh's box lies wholly outside one side of the view (behind the camera, past an edge): such a
    /// mesh would give the rasteriser no pixel, but still cost every vertex. Snapping moves vertices by less than a
    /// pixel, so a box just outside stays outside.
    /// </summary>
    private static bool InView(GpuMesh gpu, Matrix4x4 mvp)
    {
        var min = gpu.BoundsMin;
        var max = gpu.BoundsMax;
        // One bit per side of the clip volume that every corner is beyond.
        var outside = 0b111111;
        for (var i = 0; i < 8 && outside != 0; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
            var c = Vector4.Transform(new Vector4(corner, 1), mvp);
            var sides = (c.X < -c.W ? 1 : 0) | (c.X > c.W ? 2 : 0) | (c.Y < -c.W ? 4 : 0) | (c.Y > c.W ? 8 : 0) |
                (c.Z < -c.W ? 16 : 0) | (c.Z > c.W ? 32 : 0);
            outside &= sides;
        }

        return outside == 0;
    }

    // Made into a delegate once (a comparer object would be wrapped in a new one by every sort).
    private int CompareFarthestFirst(MeshRenderer a, MeshRenderer b) =>
        Vector3.DistanceSquared(b.Owner.Position, cameraPosition).CompareTo(Vector3.DistanceSquared(a.Owner.Position, cameraPosition));

    private uint TextureId(EngineTexture? texture) =>
        texture is null ? white.Id : GpuTexture.For(texture, resources).Id;

    // Values shared by every draw of the frame; set once per shader per frame.
    private void SetFrameUniforms(ShaderProgram program)
    {
        if (program.FrameStamp == frame)
            return;
        program.FrameStamp = frame;
        program.SetMatrix(program.MatView, view);
        program.SetMatrix(program.MatProjection, projection);
        program.SetInt(program.LightCount, lightCount);
        program.SetVector4Array(program.LightPos, lightPos, lightCount);
        program.SetVector4Array(program.LightColor, lightColor, lightCount);
        program.SetVector4(program.Ambient, graphics.AmbientLight.ToVector4());
        program.SetVector3(program.CameraPos, cameraPosition);
        program.SetVector2(program.ScreenSize, targetSize);
        SetGlobals(program, graphics);
    }

    public static void SetGlobals(ShaderProgram program, Graphics graphics) =>
        SetValues(program, graphics.GlobalFloats, graphics.GlobalVectors);

    // Walked by index, each location kept by the value's number: no lookup by name, no enumerator.
    private static void SetValues(ShaderProgram program, ShaderValues<float> floats, ShaderValues<Vector4> vectors)
    {
        for (var i = 0; i < floats.Count; i++)
            program.SetFloat(program.Location(floats.PropertyAt(i)), floats.ValueAt(i));
        for (var i = 0; i < vectors.Count; i++)
            program.SetVector4(program.Location(vectors.PropertyAt(i)), vectors.ValueAt(i));
    }

    /// <summary>A material's named floats, vectors and textures (textures on units from <paramref name="firstUnit"/>).</summary>
    public void SetMaterialProperties(ShaderProgram program, Material material, int firstUnit)
    {
        SetValues(program, material.Floats, material.Vectors);
        var textures = material.Textures;
        var unit = firstUnit;
        for (var i = 0; i < textures.Count; i++)
        {
            var location = program.Location(textures.PropertyAt(i));
            if (location < 0 || unit >= 8)
                continue;
            program.SetTexture(location, unit++, TextureId(textures.ValueAt(i)));
        }
    }

    public void Dispose()
    {
        foreach (var (_, target) in canvasTargets)
            target.Dispose();
        canvasTargets.Clear();
        canvasContents.Clear();
    }
}
