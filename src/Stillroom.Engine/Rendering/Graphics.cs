using System.Numerics;
using Stillroom.Engine.Core;

namespace Stillroom.Engine.Rendering;

/// <summary>A shader by name: GLSL 330 sources the backend compiles on first use.</summary>
public sealed record ShaderSource(string Name, string Vertex, string Fragment);

/// <summary>Render state of the world: shaders by name, global shader values, temporary render targets, the main camera.</summary>
public sealed class Graphics
{
    private readonly World world;
    private readonly Dictionary<string, ShaderSource> shaders = [];
    private readonly ShaderValues<float> globalFloats = new();
    private readonly ShaderValues<Vector4> globalVectors = new();
    private readonly List<Mesh> meshesToUpload = [];
    private readonly List<Texture> texturesToUpload = [];

    internal Graphics(World world)
    {
        this.world = world;
        Targets = new RenderTargetPool();
    }

    public RenderTargetPool Targets { get; }

    public ShaderValues<float> GlobalFloats => globalFloats;

    public ShaderValues<Vector4> GlobalVectors => globalVectors;

    public IReadOnlyDictionary<string, ShaderSource> Shaders => shaders;

    /// <summary>A texture side every desktop GPU of the last decade takes; the window's backend reports its own.</summary>
    public const int CommonMaxTextureSize = 16384;

    /// <summary>The longest side, in pixels, a texture may have on this device: larger pictures are scaled down on load.</summary>
    public int MaxTextureSize { get; set; } = CommonMaxTextureSize;

    /// <summary>
    /// Window pixels kept at the bottom for something drawn under the game view rather than over it (an ad
    /// banner); 0 gives the view the whole window. Whoever reserves the strip clears it again.
    /// </summary>
    public int ViewInsetBottom { get; set; }

    /// <summary>
    /// Where the game view goes this frame, in window pixels: the 3D image, the screen canvases and the fades
    /// all fit in it; only what covers the whole window (ads) draws outside it.
    /// </summary>
    public PixelRect ViewRect => ViewRectFor(world.App.ScreenWidth, world.App.ScreenHeight, ViewInsetBottom);

    /// <summary>The window less its bottom strip; at least one pixel high, and the whole window for a strip of 0 or less.</summary>
    public static PixelRect ViewRectFor(int windowWidth, int windowHeight, int insetBottom)
    {
        var width = Math.Max(1, windowWidth);
        var height = Math.Max(1, windowHeight);
        return new PixelRect(0, 0, width, height - Math.Clamp(insetBottom, 0, height - 1));
    }

    /// <summary>
    /// How far the scene's shaders may move a vertex from where its matrices put it, in units of w (after the
    /// divide: fractions of the half-view): snapping to a grid, a polygon offset. The renderer leaves out parts of a
    /// large mesh only when they lie beyond the view by more than this; not finite: every mesh in view is drawn whole.
    /// </summary>
    public float VertexDrift { get; set; }

    /// <summary>Light every lit surface gets whatever lamps are on.</summary>
    public Color AmbientLight { get; set; } = new(0.2f, 0.2f, 0.2f);

    /// <summary>The first active, enabled camera tagged main; null when there is none.</summary>
    public Camera? MainCamera
    {
        get
        {
            // Asked for many times a frame (pointer, UI, every viewport test): found once per frame while it stays fit.
            if (mainCameraFrame == world.Time.FrameCount && mainCamera is { IsMain: true, IsDestroyed: false } cached && cached.IsActiveAndEnabled)
                return cached;
            mainCamera = null;
            foreach (var c in world.ComponentsOf<Camera>())
            {
                if (c is { IsMain: true } camera && camera.IsActiveAndEnabled)
                {
                    mainCamera = camera;
                    mainCameraFrame = world.Time.FrameCount;
                    break;
                }
            }

            return mainCamera;
        }
    }

    private Camera? mainCamera;
    private long mainCameraFrame = -1;

    /// <summary>
    /// Asks the backend to put these on the GPU at the start of the next frame it draws, rather than in the frame that
    /// first draws them: a scene that shows next (the room behind the title) then opens without uploading. Headless
    /// backends never take them; each is queued once however often it is asked for.
    /// </summary>
    public void Preload(IEnumerable<Mesh> meshes, IEnumerable<Texture> textures)
    {
        foreach (var mesh in meshes)
        {
            if (mesh.DeviceHandle is null && !meshesToUpload.Contains(mesh))
                meshesToUpload.Add(mesh);
        }

        foreach (var texture in textures)
        {
            if (texture.DeviceHandle is null && !texturesToUpload.Contains(texture))
                texturesToUpload.Add(texture);
        }
    }

    /// <summary>What <see cref="Preload"/> queued and no frame has uploaded yet.</summary>
    public int PreloadsPending => meshesToUpload.Count + texturesToUpload.Count;

    /// <summary>Hands the backend every queued mesh and texture (once) and empties the queue.</summary>
    public void TakePreloads(Action<Mesh> uploadMesh, Action<Texture> uploadTexture)
    {
        foreach (var mesh in meshesToUpload)
            uploadMesh(mesh);
        foreach (var texture in texturesToUpload)
            uploadTexture(texture);
        meshesToUpload.Clear();
        texturesToUpload.Clear();
    }

    /// <summary>
    /// Asks the backend to draw another world (a scene built ahead, out of sight) once at the start of the next frame it
    /// draws, into the picture it then clears for this world's own: the first-use costs of drawing that scene (the
    /// driver's shader variants, render targets, first texture binds) are paid then, while this scene can wait, not in
    /// the frame that first shows it. Nothing of it is shown. Headless backends never take it; a later request
    /// replaces one not yet taken.
    /// </summary>
    public void DrawHidden(World other)
    {
        if (other != world)
            hidden = other;
    }

    /// <summary>Whether a hidden draw is waiting for the next frame.</summary>
    public bool HiddenDrawPending => hidden is not null;

    /// <summary>The world <see cref="DrawHidden"/> asked for, once; null when none waits.</summary>
    public World? TakeHiddenDraw()
    {
        var other = hidden;
        hidden = null;
        return other;
    }

    private World? hidden;

    /// <summary>Counts the shaders registered so far: a backend that remembers which program a material draws with asks again when it moves.</summary>
    public int ShaderGeneration { get; private set; }

    public void RegisterShader(ShaderSource shader)
    {
        shaders[shader.Name] = shader;
        ShaderGeneration++;
    }

    public ShaderSource? FindShader(string name) => shaders.GetValueOrDefault(name);

    public void SetGlobalFloat(string name, float value) => globalFloats.Set(name, value);

    public void SetGlobalInt(string name, int value) => globalFloats.Set(name, value);

    public void SetGlobalVector(string name, Vector4 value) => globalVectors.Set(name, value);

    public float GetGlobalFloat(string name) => globalFloats.GetValueOrDefault(name);

    /// <summary>Copies <paramref name="source"/> into <paramref name="destination"/>, scaling, through a material or plainly.</summary>
    public void Blit(RenderImage source, RenderImage destination, Material? material = null) =>
        Device?.Blit(source, destination, material);

    /// <summary>The enabled components on the camera's object that take its finished image, in order, into <paramref name="results"/>.</summary>
    public void GetCameraImageHandlers(Camera camera, List<Component> results)
    {
        results.Clear();
        var components = camera.Owner.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.HandlesCameraImage && c.IsActiveAndEnabled)
                results.Add(c);
        }
    }

    /// <summary>Hands a camera's finished image to one handler; a failure is logged and the frame goes on.</summary>
    public void RunCameraImage(Component handler, RenderImage source, RenderImage destination)
    {
        try
        {
            handler.OnCameraImage(source, destination);
        }
        catch (Exception e)
        {
            world.Log.Error($"{handler.GetType().Name}.{nameof(Component.OnCameraImage)} on '{handler.Owner.Name}' failed: {e.GetType().Name}: {e.Message}");
        }
    }

    /// <summary>The backend's drawing device while a frame is drawn; null when headless.</summary>
    public IGraphicsDevice? Device { get; set; }
}

/// <summary>What the engine needs of a GPU backend for full-screen work.</summary>
public interface IGraphicsDevice
{
    void Blit(RenderImage source, RenderImage destination, Material? material);
}

/// <summary>An image a camera draws into or reads from: the camera's finished frame, a render target, the screen.</summary>
public class RenderImage
{
    public RenderImage(int width, int height)
    {
        Width = width;
        Height = height;
    }

    public int Width { get; }

    public int Height { get; }

    public FilterMode Filter { get; set; } = FilterMode.Bilinear;

    public object? DeviceHandle { get; set; }

    /// <summary>The pool this image is lent out from, until it is given back.</summary>
    internal RenderTargetPool? TakenFrom { get; set; }
}

/// <summary>Temporary render targets, reused by size so a per-frame pass allocates nothing once warm.</summary>
public sealed class RenderTargetPool
{
    private readonly List<RenderImage> free = [];
    private readonly List<int> freeSince = [];
    private int generation;

    public int FreeCount => free.Count;

    public int TakenCount { get; private set; }

    public RenderImage GetTemporary(int width, int height)
    {
        for (var i = 0; i < free.Count; i++)
        {
            var image = free[i];
            if (image.Width == width && image.Height == height)
            {
                free.RemoveAt(i);
                freeSince.RemoveAt(i);
                return Lend(image);
            }
        }

        return Lend(new RenderImage(width, height));
    }

    private RenderImage Lend(RenderImage image)
    {
        image.TakenFrom = this;
        TakenCount++;
        return image;
    }

    public void ReleaseTemporary(RenderImage image)
    {
        // Only an image lent out from here, once: a second release, or an image of another pool, changes nothing.
        if (image.TakenFrom != this)
            return;
        image.TakenFrom = null;
        TakenCount--;
        free.Add(image);
        freeSince.Add(generation);
    }

    /// <summary>
    /// Called once a frame by the backend: free images nobody has taken for more than <paramref name="keepFrames"/>
    /// frames leave the pool through <paramref name="release"/> (so dragging a window through many sizes does not
    /// keep a target of every size).
    /// </summary>
    public void Trim(int keepFrames, Action<RenderImage> release)
    {
        generation++;
        for (var i = free.Count - 1; i >= 0; i--)
        {
            if (generation - freeSince[i] <= keepFrames)
                continue;
            var image = free[i];
            free.RemoveAt(i);
            freeSince.RemoveAt(i);
            release(image);
        }
    }
}
