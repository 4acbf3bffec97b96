using System.Numerics;
using Raylib_cs;
using Stillroom.Engine.Core;
using Stillroom.Engine.Diagnostics;
using Stillroom.Engine.Rendering;
using EngineMesh = Stillroom.Engine.Rendering.Mesh;
using Material = Stillroom.Engine.Rendering.Material;
using RaylibApi = Raylib_cs.Raylib;

namespace Stillroom.Raylib;

/// <summary>
/// Copies between images on the GPU: the camera's finished image through the camera's image handlers (chained
/// through pooled targets) onto the game view, and every copy a handler asks for, through a material's shader or plainly.
/// </summary>
internal sealed class ImageBlitter
{
    // A second or so at the usual rates: a pass that skips a frame or two keeps its target.
    private const int UnusedTargetFrames = 60;

    private readonly World world;
    private readonly Log log;
    private readonly GpuResources resources;
    private readonly ShaderLibrary shaders;
    private readonly SceneRenderer scene;
    private readonly GpuMesh fullScreenQuad;
    private readonly List<Component> imageHandlers = [];
    private readonly Action<RenderImage> releaseTarget;
    private RenderImage? cameraImage;
    private bool warnedScreenRead;

    public ImageBlitter(World world, GpuResources resources, ShaderLibrary shaders, SceneRenderer scene)
    {
        this.world = world;
        log = world.Log;
        this.resources = resources;
        this.shaders = shaders;
        this.scene = scene;
        fullScreenQuad = resources.Track(GpuMesh.Upload(new EngineMesh
        {
            Name = "full-screen quad",
            Vertices = [new(-1, -1, 0), new(1, -1, 0), new(1, 1, 0), new(-1, 1, 0)],
            Uvs = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)],
            Indices = [0, 1, 2, 0, 2, 3],
        }));
        releaseTarget = ReleaseTarget;
    }

    /// <summary>The game view in the window: the last destination of the camera's image.</summary>
    public ScreenImage Screen { get; private set; } = new(default, 1, 1);

    /// <summary>Whether the last <see cref="FinishCameraImage"/> wrote the game view (a failed pass may leave it unwritten).</summary>
    public bool ScreenWritten { get; private set; }

    /// <summary>
    /// Whether the last copy of <see cref="FinishCameraImage"/> was the one onto the game view, which leaves the
    /// window's viewport and 2D matrices set (a copy into a target leaves raylib's own).
    /// </summary>
    public bool EndedOnScreen { get; private set; }

    /// <summary>Follows the game view's place and the window's size (made anew only when they change).</summary>
    public void FitScreen(PixelRect view, int windowWidth, int windowHeight)
    {
        if (Screen.View != view || Screen.WindowWidth != windowWidth || Screen.WindowHeight != windowHeight)
            Screen = new ScreenImage(view, windowWidth, windowHeight);
    }

    /// <summary>The image the camera draws into, kept while its size holds.</summary>
    public RenderImage CameraImage(int width, int height)
    {
        if (cameraImage is null || cameraImage.Width != width || cameraImage.Height != height)
        {
            if (cameraImage?.DeviceHandle is GpuTarget old)
                resources.Release(old);
            cameraImage = new RenderImage(width, height);
        }

        return cameraImage;
    }

    /// <summary>The GPU target behind an image (made on first use, as for images from the pool); null for the screen.</summary>
    public GpuTarget? TargetFor(RenderImage image)
    {
        if (image is ScreenImage)
            return null;
        if (image.DeviceHandle is GpuTarget target)
            return target;
        target = resources.Track(GpuTarget.Create(image.Width, image.Height));
        image.DeviceHandle = target;
        return target;
    }

    /// <summary>
    /// The camera's components that take its finished image, chained through pooled targets of the image's size;
    /// the last writes the screen.
    /// </summary>
    public void FinishCameraImage(Camera camera, RenderImage source)
    {
        ScreenWritten = false;
        EndedOnScreen = false;
        var graphics = world.Graphics;
        graphics.GetCameraImageHandlers(camera, imageHandlers);
        if (imageHandlers.Count == 0)
        {
            Blit(source, Screen, null);
            return;
        }

        var input = source;
        for (var i = 0; i < imageHandlers.Count; i++)
        {
            var last = i == imageHandlers.Count - 1;
            var output = last ? Screen : graphics.Targets.GetTemporary(source.Width, source.Height);
            graphics.RunCameraImage(imageHandlers[i], input, output);
            if (input != source)
                graphics.Targets.ReleaseTemporary(input);
            input = output;
        }
    }

    /// <summary>Draws <paramref name="source"/> over the whole of <paramref name="destination"/>, through a material's shader or plainly.</summary>
    public void Blit(RenderImage source, RenderImage destination, Material? material)
    {
        var from = TargetFor(source);
        if (from is null)
        {
            if (!warnedScreenRead)
                log.Error("A copy cannot read from the screen; copy from the camera's image instead.");
            warnedScreenRead = true;
            return;
        }

        from.SetFilter(source.Filter);
        var to = TargetFor(destination);
        var program = shaders.FullScreen(material);
        var view = destination as ScreenImage;
        // Either begin draws what the batch holds first.
        if (to is not null)
            RaylibApi.BeginTextureMode(to.Target);
        else
            view?.BeginDrawingInView();
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableColorBlend();
        Rlgl.EnableShader(program.Id);
        world.Stats.CountDraw(2);
        program.FrameStamp = -1; // its shared uniforms are this copy's now
        program.SetMatrix(program.Mvp, Matrix4x4.Identity);
        program.SetMatrix(program.MatModel, Matrix4x4.Identity);
        program.SetMatrix(program.MatView, Matrix4x4.Identity);
        program.SetMatrix(program.MatProjection, Matrix4x4.Identity);
        program.SetTexture(program.Texture0, 0, from.Target.Texture.Id);
        program.SetVector2(program.ScreenSize, new Vector2(destination.Width, destination.Height));
        program.SetVector4(program.ColDiffuse, (material?.Color ?? Stillroom.Engine.Rendering.Color.White).ToVector4());
        SceneRenderer.SetGlobals(program, world.Graphics);
        if (material is not null)
            scene.SetMaterialProperties(program, material, firstUnit: 1);
        fullScreenQuad.Draw();
        Rlgl.DisableShader();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableColorBlend();
        Rlgl.EnableBackfaceCulling();
        if (to is not null)
            RaylibApi.EndTextureMode();
        else
            view?.EndDrawingInView();
        ScreenWritten |= view is not null;
        EndedOnScreen = view is not null;
    }

    /// <summary>Lets go of pooled targets no pass has used for a while.</summary>
    public void TrimUnusedTargets() => world.Graphics.Targets.Trim(UnusedTargetFrames, releaseTarget);

    private void ReleaseTarget(RenderImage image)
    {
        if (image.DeviceHandle is GpuTarget target)
            resources.Release(target);
        image.DeviceHandle = null;
    }
}
