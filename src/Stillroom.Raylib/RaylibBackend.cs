using System.Numerics;
using Raylib_cs;
using Stillroom.Engine.Core;
using Stillroom.Engine.Diagnostics;
using Stillroom.Engine.Hosting;
using Stillroom.Engine.Input;
using Stillroom.Engine.Rendering;
using Stillroom.Engine.Text;
using Stillroom.Engine.UI;
using EngineMesh = Stillroom.Engine.Rendering.Mesh;
using EngineTexture = Stillroom.Engine.Rendering.Texture;
using Material = Stillroom.Engine.Rendering.Material;
using RaylibApi = Raylib_cs.Raylib;

namespace Stillroom.Raylib;

/// <summary>How the desktop window starts.</summary>
public sealed record DesktopOptions
{
    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    /// <summary>Open borderless before the first frame (a full-screen mode asked for in the settings).</summary>
    public bool StartBorderless { get; init; }

    public string Title { get; init; } = "Stillroom";

    /// <summary>Frames run as fast as they can (a fixed frame time): no frame cap, no vertical sync.</summary>
    public bool Unpaced { get; init; }

    /// <summary>Where F12 saves its pictures.</summary>
    public string ScreenshotFolder { get; init; } = ".";

    /// <summary>The window's icon, one image a size (the system picks one for each place it shows); none: the system's.</summary>
    public IReadOnlyList<EngineTexture> Icon { get; init; } = [];

    /// <summary>The display's check, started ahead (<see cref="DisplayCheck.Start"/>); none: it is made here.</summary>
    public DisplayCheck? Display { get; init; }
}

/// <summary>There is no screen to open a window on, or no OpenGL 3.3 context could be made.</summary>
public sealed class DesktopUnavailableException(string message) : Exception(message);

/// <summary>
/// The desktop host: a raylib window with OpenGL 3.3, its keyboard and mouse, the sound device, and the
/// drawing of the main camera's image, its camera-image handlers and the UI over it.
/// </summary>
public sealed class RaylibBackend : IHostBackend, IGraphicsDevice
{
    private readonly DesktopOptions options;
    private readonly Log log;
    private readonly GpuResources resources = new();
    private readonly GlyphAtlas atlas;
    private readonly GpuTexture white;
    private readonly ShaderLibrary shaders;
    private readonly CanvasRenderer canvases;
    private readonly SceneRenderer scene;
    private readonly AudioOutput audio;
    private readonly ImageBlitter blitter;
    private readonly Screenshots screenshots;
    private readonly WindowModes windowModes;
    private readonly DesktopCursor cursor;
    private readonly WindowArea windowArea;
    private readonly World world;
    private readonly X11Display? display;
    private readonly DesktopInput keysAndButtons;
    private readonly Task scratchRemoved;
    private bool drawing;
    private int appliedFrameRate = -2;
    private int appliedVSync = -1;
    private readonly TextDrawer text;
    private readonly char[] statsText = new char[256];
    private int statsLength;
    private long statsRefreshFrame;
    private bool statsVisible;
    private bool shadersCompiled;
    private bool firstFrameShown;
    private bool iconGiven;
    private Action<EngineMesh>? uploadMesh;
    private Action<EngineTexture>? uploadTexture;
    private Func<int, int, RenderImage>? cameraImage;

    public RaylibBackend(World world, DesktopOptions options)
    {
        this.world = world;
        this.options = options;
        log = world.Log;
        if (OperatingSystem.IsLinux())
        {
            display = (options.Display is { } check ? check.Take(out var noDisplay) : X11Display.Open(log.Error, out noDisplay))
                ?? throw new DesktopUnavailableException(noDisplay!);
        }

        // The raw buttons need the game's own connection, not the window: they are asked for while raylib makes
        // the window (on its own connection), and are in place before the first frame reads input.
        var rawButtons = display is null ? null : X11RawButtons.StartAhead(display);

        RaylibApi.SetTraceLogLevel(TraceLogLevel.Error);
        var flags = ConfigFlags.ResizableWindow;
        if (!options.Unpaced && world.App.VSyncCount > 0)
            flags |= ConfigFlags.VSyncHint;
        RaylibApi.SetConfigFlags(flags);
        try
        {
            scratchRemoved = InitWindowAwayFromPlayerFolders(options, log);
        }
        finally
        {
            _ = rawButtons?.GetAwaiter().GetResult(); // the connection is used by one thread at a time again from here on
        }

        if (!RaylibApi.IsWindowReady())
        {
            display?.Dispose();
            scratchRemoved.GetAwaiter().GetResult();
            throw new DesktopUnavailableException("no OpenGL 3.3 context could be made on this display.");
        }

        RaylibApi.SetExitKey(KeyboardKey.Null); // Escape belongs to the game
        RaylibApi.SetWindowMinSize(WindowFit.MinWidth, WindowFit.MinHeight);
        WindowFit.ToScreen(options.Width, options.Height, log);
        windowModes = new WindowModes(log);
        if (options.StartBorderless)
            windowModes.StartBorderless(world.App);
        windowArea = new WindowArea(log);
        screenshots = new Screenshots(options, log, world.Platform);

        keysAndButtons = new DesktopInput(rawButtons, log);
        cursor = new DesktopCursor(log, keysAndButtons.X11 is { } x11 ? new X11PointerGrab(x11, Environment.ProcessId) : null);
        white = resources.Track(GpuTexture.FromPixels([255, 255, 255, 255], 1, 1, FilterMode.Point));
        atlas = resources.Track(new GlyphAtlas(FontAtlas.Default));
        shaders = new ShaderLibrary(world.Graphics, log);
        text = new TextDrawer(atlas);
        canvases = new CanvasRenderer(text, resources);
        scene = new SceneRenderer(shaders, resources, text, canvases, white);
        blitter = new ImageBlitter(world, resources, shaders, scene);
        world.Audio.SampleRate = AudioOutput.SampleRate;
        audio = new AudioOutput(log);
        world.Audio.DeviceOpen = audio.IsOpen;
        world.Graphics.Device = this;
        world.Graphics.MaxTextureSize = GlLimits.MaxTextureSize();
        ApplyPacing();
    }

    /// <summary>
    /// The native library takes its own screenshot into the working directory it sees at start-up whenever F12
    /// goes down. That would write a file wherever the game was started from, so the window is opened from a
    /// scratch folder that is gone again right after: those writes fail quietly, and F12 saves only the game's
    /// own dated screenshot in the player's screenshot folder. A run killed inside the native start-up cannot
    /// delete its folder: the next start does. Once the window is open the folder is deleted on a worker (the
    /// process's first delete costs milliseconds the first frame need not wait for); the window waits for it when it closes.
    /// </summary>
    private static Task InitWindowAwayFromPlayerFolders(DesktopOptions options, Log log)
    {
        ScratchFolder.RemoveStaleOnce();
        ScratchFolder? scratch = null;
        string? original = null;
        try
        {
            original = Directory.GetCurrentDirectory();
            scratch = ScratchFolder.Create();
            Directory.SetCurrentDirectory(scratch.Path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Window: no scratch folder to open from ({e.Message}); raylib's own F12 copy may land in the current folder.");
        }

        var opened = false;
        try
        {
            RaylibApi.InitWindow(options.Width, options.Height, options.Title);
            opened = true;
        }
        finally
        {
            if (scratch is not null && original is not null)
                TrySetCurrentDirectory(original);
            if (!opened)
                scratch?.Dispose();
        }

        return scratch is null ? Task.CompletedTask : Task.Run(scratch.Dispose);
    }

    private static void TrySetCurrentDirectory(string folder)
    {
        try
        {
            Directory.SetCurrentDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The folder the game was started from is gone: the game reads and writes nothing relative to it.
        }
    }

    /// <summary>
    /// Work of the window's start that needs no window and no display, for a worker to do ahead (the stale
    /// scratch folders of runs that were killed: listing the temporary folder takes milliseconds; the key map,
    /// which looks every key up by name). The window does what was not done.
    /// </summary>
    public static void PrepareAhead()
    {
        ScratchFolder.RemoveStaleOnce();
        _ = KeyMap.All;
    }

    public string Name => "raylib";

    public bool CloseRequested { get; private set; }

    // ---- input -----------------------------------------------------------------------------------

    public void BeginFrame(World world)
    {
        // The icon (an X property of some 160 KB, a few milliseconds) is given once the first frame is on the
        // screen, so the window shows the title that much sooner; the title bar gets it a frame later.
        if (firstFrameShown && !iconGiven)
        {
            WindowIcon.Set(options.Icon);
            iconGiven = true;
        }

        var input = world.Input;
        input.BeginFrame();
        var focused = RaylibApi.IsWindowFocused();
        keysAndButtons.Read(input, focused, pointerInside: cursor.Captured || RaylibApi.IsCursorOnScreen());
        var raylibScroll = RaylibApi.GetMouseWheelMove();
        input.ScrollDelta = keysAndButtons.Scroll ?? raylibScroll;
        GamepadInput.Read(input);

        // GLFW reports the mouse as touch point 0; on the desktop there are no fingers, so none are passed on
        // (else the touch layer would count every mouse drag twice).
        input.SetTouches([]);

        var app = world.App;
        windowModes.Update(keysAndButtons, app);
        if (keysAndButtons.WentDown(HostKeys.Screenshot))
            screenshots.RequestNext();
        // Read through the engine's keys, so a press shorter than a frame counts as one here too.
        if (input.GetKeyDown(HostKeys.Stats))
        {
            statsVisible = !statsVisible;
            log.Info(statsVisible ? "Frame counters shown" : "Frame counters hidden");
        }

        app.HasFocus = focused;
        var (width, height) = windowArea.Pixels();
        app.ScreenWidth = width;
        app.ScreenHeight = height;
        cursor.Update(world, width, height);
        CloseRequested = RaylibApi.WindowShouldClose();
    }

    // ---- drawing ---------------------------------------------------------------------------------

    public void Render(World world)
    {
        // The game view: the window less a strip kept under it. Every pass below takes it from here.
        var view = world.Graphics.ViewRect;
        var windowHeight = Math.Max(1, world.App.ScreenHeight);
        blitter.FitScreen(view, world.App.ScreenWidth, windowHeight);
        RaylibApi.BeginDrawing();
        drawing = true;
        CompileShadersAfterFirstFrame(world);
        UploadPreloads(world);
        DrawHidden(world, view);
        scene.Prepare(world);
        if (world.Graphics.MainCamera is { } camera)
            DrawCamera(camera, view, world.App.ScreenWidth, cameraImage ??= blitter.CameraImage);
        else
            RaylibApi.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
        DrawScreenCanvases();
        if (statsVisible)
            DrawStats(world, windowHeight);
    }

    /// <summary>The camera's picture through its image handlers onto the game view, then the text over it.</summary>
    private void DrawCamera(Camera camera, PixelRect view, int screenWidth, Func<int, int, RenderImage> image)
    {
        // A camera with an image size of its own (the retro look's raster) is drawn at that size only.
        var (imageWidth, imageHeight) = camera.ImageSize is var (w, h) && w >= 1 && h >= 1 ? (w, h) : (view.Width, view.Height);
        var source = image(imageWidth, imageHeight);
        var target = blitter.TargetFor(source)!;
        RaylibApi.BeginTextureMode(target.Target);
        RaylibApi.ClearBackground(TextDrawer.ToRaylib(camera.ClearColor));
        scene.DrawScene(camera, imageWidth, imageHeight, view.Width / (float)view.Height);
        RaylibApi.EndTextureMode();
        blitter.FinishCameraImage(camera, source);
        ClearAroundImage(view, screenWidth, blitter.Screen.WindowHeight);
        if (!blitter.EndedOnScreen)
            blitter.Screen.EndDrawingInView();
        scene.DrawOverlays(camera, blitter.Screen);
    }

    /// <summary>
    /// A world asked for out of sight (<see cref="Graphics.DrawHidden"/>) drawn once as a frame of its own would be,
    /// into the window, which this frame's own picture then covers (and clears around): the driver compiles what that scene's drawing needs
    /// now. Its meshes, textures and targets that no one else uses are let go again after.
    /// </summary>
    private void DrawHidden(World world, PixelRect view)
    {
        if (world.Graphics.TakeHiddenDraw() is { } other)
            DrawHidden(world, other, view);
    }

    // Apart from the test above: the closure below is made on entry to the method that holds it, and every frame
    // but one has nothing hidden to draw.
    private void DrawHidden(World world, World other, PixelRect view)
    {
        var mark = resources.Count;
        var device = other.Graphics.Device;
        other.Graphics.Device = this;
        RenderImage? pooled = null;
        try
        {
            scene.Prepare(other);
            if (other.Graphics.MainCamera is { } camera)
                DrawCamera(camera, view, world.App.ScreenWidth, (w, h) => pooled = world.Graphics.Targets.GetTemporary(w, h));
            DrawScreenCanvases();
        }
        finally
        {
            other.Graphics.Device = device;
            if (pooled is not null)
                world.Graphics.Targets.ReleaseTemporary(pooled);
            ForgetHidden(other, mark);
        }
    }

    // What the hidden draw made for that world alone: its own meshes and textures, its canvases' and passes' targets.
    private void ForgetHidden(World other, int mark)
    {
        scene.ForgetCanvasesOf(other);
        other.Graphics.Targets.Trim(-1, image =>
        {
            if (image.DeviceHandle is GpuTarget target && resources.MadeSince(target, mark))
                resources.Release(target);
            image.DeviceHandle = null;
        });
        foreach (var renderer in other.FindAll<MeshRenderer>())
        {
            if (renderer.Mesh is { DeviceHandle: GpuMesh mesh } owner && resources.MadeSince(mesh, mark))
            {
                resources.Release(mesh);
                owner.DeviceHandle = null;
            }

            if (renderer.SharedMaterial is { } material)
            {
                ForgetTexture(material.MainTexture, mark);
                var textures = material.Textures;
                for (var i = 0; i < textures.Count; i++)
                    ForgetTexture(textures.ValueAt(i), mark);
            }
        }

        foreach (var image in other.FindAll<UIImage>())
            ForgetTexture(image.Texture, mark);
    }

    private void ForgetTexture(EngineTexture? texture, int mark)
    {
        if (texture is { DeviceHandle: GpuTexture gpu } && resources.MadeSince(gpu, mark))
        {
            resources.Release(gpu);
            texture.DeviceHandle = null;
        }
    }

    /// <summary>
    /// Each screen canvas as large as fits in its region, centred: the same mapping the UI input module hit-tests
    /// with. Canvases of the game view are clipped to it, so nothing of them covers the strip under it.
    /// </summary>
    private void DrawScreenCanvases()
    {
        // A view that is the whole window clips nothing: the scissor (and the flush each change of it needs) is left out.
        var viewClips = !blitter.Screen.IsWholeWindow;
        var clipped = false;
        foreach (var canvas in scene.ScreenCanvases)
        {
            var clip = viewClips && !canvas.CoversWindow;
            if (clip != clipped)
            {
                Rlgl.DrawRenderBatchActive();
                if (clipped)
                    Rlgl.DisableScissorTest();
                else
                    blitter.Screen.ClipToView();
                clipped = clip;
            }

            canvases.Draw(canvas, canvas.ScreenOffset, canvas.ScreenScale);
        }

        // Unclipped, what is left in the batch is drawn with the rest of the window's 2D at the frame's end.
        if (clipped)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableScissorTest();
        }
    }

    /// <summary>
    /// The camera's image covers the game view, so only the window around it is cleared (the strip kept under the
    /// view, none without one): clearing the whole window first would fill every pixel twice, colour and depth, in a
    /// pass of its own. A view the camera's passes left unwritten (a failed pass) is cleared too, as before.
    /// </summary>
    private void ClearAroundImage(PixelRect view, int windowWidth, int windowHeight)
    {
        var black = new Raylib_cs.Color(0, 0, 0, 255);
        if (!blitter.ScreenWritten)
        {
            Rlgl.DrawRenderBatchActive();
            RaylibApi.ClearBackground(black);
            return;
        }

        if (blitter.Screen.IsWholeWindow)
            return;
        // A clear is not batched: what the batch holds is drawn first.
        Rlgl.DrawRenderBatchActive();
        // GL counts rows from the bottom of the window.
        ClearRect(0, 0, windowWidth, windowHeight - view.Bottom, black);
        ClearRect(0, windowHeight - view.Y, windowWidth, view.Y, black);
        ClearRect(0, windowHeight - view.Bottom, view.X, view.Height, black);
        ClearRect(view.Right, windowHeight - view.Bottom, windowWidth - view.Right, view.Height, black);
    }

    private static void ClearRect(int x, int glY, int width, int height, Raylib_cs.Color color)
    {
        if (width <= 0 || height <= 0)
            return;
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, glY, width, height);
        RaylibApi.ClearBackground(color);
        Rlgl.DisableScissorTest();
    }

    /// <summary>
    /// Every registered shader is compiled in the frame after the first one shown (a title, which can wait a moment),
    /// not in the frame that first draws with it: on a software renderer each takes tens of milliseconds, and the
    /// room's all come at once when it opens.
    /// </summary>
    private void CompileShadersAfterFirstFrame(World world)
    {
        if (shadersCompiled || world.Stats.Frames < 1)
            return;
        shadersCompiled = true;
        foreach (var (name, _) in world.Graphics.Shaders)
            shaders.Scene(name);
        BindLateNativeCalls();
    }

    /// <summary>
    /// The GL state calls a frame makes only now and then: the depth writes around a see-through mesh in view (the
    /// first may come into view minutes in, as the ending's camera is pushed) and the scissor around a view that is
    /// not the whole window (a banner's strip). The runtime binds a native call on its first use, and that binding
    /// allocated 80 B in the frame it fell in. Each is made once here, at the start of a frame, in pairs that leave
    /// the state as it was (nothing is batched yet). Prelinking them without a call is not enough: the compiled-ahead
    /// callers bind their own way on their first call.
    /// </summary>
    private static void BindLateNativeCalls()
    {
        Rlgl.DisableDepthMask();
        Rlgl.EnableDepthMask();
        Rlgl.EnableScissorTest();
        Rlgl.DisableScissorTest();
    }

    /// <summary>Meshes and textures a scene asked for ahead of their first draw, uploaded now.</summary>
    private void UploadPreloads(World world)
    {
        if (world.Graphics.PreloadsPending == 0)
            return;
        uploadMesh ??= mesh => mesh.DeviceHandle ??= resources.Track(GpuMesh.Upload(mesh));
        uploadTexture ??= texture => GpuTexture.For(texture, resources);
        world.Graphics.TakePreloads(uploadMesh, uploadTexture);
    }

    /// <summary>Whether the frame counters show in the window's top-left corner (F3).</summary>
    public bool StatsVisible
    {
        get => statsVisible;
        set => statsVisible = value;
    }

    // Refreshed a few times a second so the figures can be read; written into a buffer, never into a string.
    private void DrawStats(World world, int height)
    {
        if (world.Stats.Frames >= statsRefreshFrame)
        {
            statsLength = FrameStats.Format(world.Stats.Summarize(), statsText, "\n");
            statsRefreshFrame = world.Stats.Frames + 15;
        }

        var pixel = Math.Max(1, (int)MathF.Round(height / 360f));
        var text = statsText.AsSpan(0, statsLength);
        var size = text.Length == 0 ? Vector2.Zero : this.text.MeasureLines(text, pixel);
        var margin = 4 * pixel;
        RaylibApi.DrawRectangle(margin, margin, (int)size.X + (2 * margin), (int)size.Y + (2 * margin), new Raylib_cs.Color(0, 0, 0, 200));
        this.text.DrawLines(text, new Vector2(2 * margin, 2 * margin), pixel, new Stillroom.Engine.Rendering.Color(0.85f, 1f, 0.85f));
    }

    /// <summary>Draws <paramref name="source"/> over the whole of <paramref name="destination"/>, through a material's shader or plainly.</summary>
    public void Blit(RenderImage source, RenderImage destination, Material? material) => blitter.Blit(source, destination, material);

    // ---- presenting ------------------------------------------------------------------------------

    public void EndFrame(World world)
    {
        if (drawing)
        {
            screenshots.TakeIfRequested(world.App.ScreenWidth, world.App.ScreenHeight);
            RaylibApi.EndDrawing();
            drawing = false;
            firstFrameShown = true;
        }

        audio.Feed(world.Audio);
        ApplyPacing();
        blitter.TrimUnusedTargets();
    }

    /// <summary>Saves this frame as a PNG once it is drawn (before it is shown).</summary>
    public void RequestScreenshot(string path) => screenshots.Request(path);

    /// <summary>Screenshots that could not be saved (each has its error line in the log).</summary>
    public int FailedScreenshots => screenshots.Failed;

    private void ApplyPacing()
    {
        var app = world.App;
        var frameRate = options.Unpaced || app.TargetFrameRate <= 0 ? 0 : app.TargetFrameRate;
        if (frameRate != appliedFrameRate)
        {
            RaylibApi.SetTargetFPS(frameRate);
            appliedFrameRate = frameRate;
        }

        var vsync = !options.Unpaced && app.VSyncCount > 0 ? 1 : 0;
        if (vsync != appliedVSync)
        {
            if (vsync == 1)
                RaylibApi.SetWindowState(ConfigFlags.VSyncHint);
            else
                RaylibApi.ClearWindowState(ConfigFlags.VSyncHint);
            appliedVSync = vsync;
        }
    }

    public void Dispose()
    {
        if (world.Graphics.Device == this)
            world.Graphics.Device = null;
        scene.Dispose();
        shaders.Dispose();
        resources.Dispose();
        audio.Dispose();
        display?.BeginClosing();
        cursor.Release();
        RaylibApi.CloseWindow();
        display?.Dispose(); // only now: see X11Display
        scratchRemoved.GetAwaiter().GetResult(); // the scratch folder, deleted on a worker since the window opened
    }
}
