using System.Globalization;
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

    public bool Fullscreen { get; init; }

    public string Title { get; init; } = "Stillroom";

    /// <summary>Frames run as fast as they can (a fixed frame time): no frame cap, no vertical sync.</summary>
    public bool Unpaced { get; init; }

    /// <summary>Where F12 saves its pictures.</summary>
    public string ScreenshotFolder { get; init; } = ".";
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
    private readonly GpuMesh fullScreenQuad;
    private readonly List<Component> imageHandlers = [];
    private readonly Action<RenderImage> releaseTarget;
    private readonly World world;
    private readonly X11Display? display;
    private readonly DesktopInput keysAndButtons;
    private ScreenImage screen = new(default, 1);
    private RenderImage? cameraImage;
    private bool drawing;
    private bool cursorDisabled;
    private bool cursorHidden;
    private bool skipMouseDelta;
    private WindowMode appliedMode = WindowMode.Windowed;
    private int appliedFrameRate = -2;
    private int appliedVSync = -1;
    private string? pendingScreenshot;
    private bool warnedScreenRead;
    private readonly TextDrawer text;
    private readonly char[] statsText = new char[256];
    private int statsLength;
    private long statsRefreshFrame;
    private bool statsVisible;
    private bool shadersCompiled;
    private Action<EngineMesh>? uploadMesh;
    private Action<EngineTexture>? uploadTexture;

    public RaylibBackend(World world, DesktopOptions options)
    {
        this.world = world;
        this.options = options;
        log = world.Log;
        if (OperatingSystem.IsLinux())
            display = X11Display.Open(out var noDisplay) ?? throw new DesktopUnavailableException(noDisplay!);

        RaylibApi.SetTraceLogLevel(TraceLogLevel.Error);
        var flags = ConfigFlags.ResizableWindow;
        if (!options.Unpaced && world.App.VSyncCount > 0)
            flags |= ConfigFlags.VSyncHint;
        RaylibApi.SetConfigFlags(flags);
        InitWindowAwayFromPlayerFolders(options, log);
        if (!RaylibApi.IsWindowReady())
        {
            display?.Dispose();
            throw new DesktopUnavailableException("no OpenGL 3.3 context could be made on this display.");
        }

        RaylibApi.SetExitKey(KeyboardKey.Null); // Escape belongs to the game
        RaylibApi.SetWindowMinSize(320, 240);
        if (options.Fullscreen)
        {
            RaylibApi.ToggleBorderlessWindowed();
            appliedMode = WindowMode.Borderless;
            world.App.WindowMode = WindowMode.Borderless;
        }

        keysAndButtons = new DesktopInput(display, log);
        white = resources.Track(GpuTexture.FromPixels([255, 255, 255, 255], 1, 1, FilterMode.Point));
        atlas = resources.Track(new GlyphAtlas(FontAtlas.Default));
        shaders = new ShaderLibrary(world.Graphics, log);
        text = new TextDrawer(atlas);
        canvases = new CanvasRenderer(text, resources);
        scene = new SceneRenderer(shaders, resources, text, canvases, white);
        fullScreenQuad = resources.Track(GpuMesh.Upload(new EngineMesh
        {
            Name = "full-screen quad",
            Vertices = [new(-1, -1, 0), new(1, -1, 0), new(1, 1, 0), new(-1, 1, 0)],
            Uvs = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)],
            Indices = [0, 1, 2, 0, 2, 3],
        }));
        world.Audio.SampleRate = AudioOutput.SampleRate;
        audio = new AudioOutput(log);
        world.Audio.DeviceOpen = audio.IsOpen;
        world.Graphics.Device = this;
        world.Graphics.MaxTextureSize = GlLimits.MaxTextureSize();
        releaseTarget = ReleaseTarget;
        ApplyPacing();
    }

    /// <summary>
    /// The native library takes its own screenshot into the working directory it sees at start-up whenever F12
    /// goes down. That would write a file wherever the game was started from, so the window is opened from a
    /// scratch folder that is gone again right after: those writes fail quietly, and F12 saves only the game's
    /// own dated screenshot in the player's screenshot folder. A run killed inside the native start-up cannot
    /// delete its folder: the next start does.
    /// </summary>
    private static void InitWindowAwayFromPlayerFolders(DesktopOptions options, Log log)
    {
        ScratchFolder.RemoveStale();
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

        try
        {
            RaylibApi.InitWindow(options.Width, options.Height, options.Title);
        }
        finally
        {
            if (scratch is not null && original is not null)
                TrySetCurrentDirectory(original);
            scratch?.Dispose();
        }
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

    public string Name => "raylib";

    public bool CloseRequested { get; private set; }

    // ---- input -----------------------------------------------------------------------------------

    public void BeginFrame(World world)
    {
        var input = world.Input;
        input.BeginFrame();
        var focused = RaylibApi.IsWindowFocused();
        keysAndButtons.Read(input, focused, pointerInside: cursorDisabled || RaylibApi.IsCursorOnScreen());
        var raylibScroll = RaylibApi.GetMouseWheelMove();
        input.ScrollDelta = keysAndButtons.Scroll ?? raylibScroll;
        GamepadInput.Read(input);

        // GLFW reports the mouse as touch point 0; on the desktop there are no fingers, so none are passed on
        // (else the touch layer would count every mouse drag twice).
        input.SetTouches([]);

        var app = world.App;
        if (keysAndButtons.WentDown(Key.F11) ||
            (keysAndButtons.WentDown(Key.Enter) && (keysAndButtons.IsDown(Key.LeftAlt) || keysAndButtons.IsDown(Key.RightAlt))))
            app.WindowMode = app.WindowMode == WindowMode.Windowed ? WindowMode.Borderless : WindowMode.Windowed;
        ApplyWindowMode(app.WindowMode);
        if (keysAndButtons.WentDown(Key.F12))
            pendingScreenshot = NextScreenshotPath();
        // Read through the engine's keys, so a press shorter than a frame counts as one here too.
        if (input.GetKeyDown(Key.F3))
            statsVisible = !statsVisible;

        app.HasFocus = focused;
        var width = Math.Max(1, RaylibApi.GetRenderWidth());
        var height = Math.Max(1, RaylibApi.GetRenderHeight());
        app.ScreenWidth = width;
        app.ScreenHeight = height;
        UpdateCursor(world, width, height);
        CloseRequested = RaylibApi.WindowShouldClose();
    }

    /// <summary>Leaves the window's current mode and enters the one asked for (the options, F11, Alt+Enter).</summary>
    private void ApplyWindowMode(WindowMode mode)
    {
        if (mode == appliedMode)
            return;
        if (appliedMode == WindowMode.Borderless)
            RaylibApi.ToggleBorderlessWindowed();
        else if (appliedMode == WindowMode.Fullscreen)
            RaylibApi.ToggleFullscreen();
        if (mode == WindowMode.Borderless)
            RaylibApi.ToggleBorderlessWindowed();
        else if (mode == WindowMode.Fullscreen)
            RaylibApi.ToggleFullscreen();
        appliedMode = mode;
        log.Info($"Window mode: {mode}");
    }

    private void UpdateCursor(World world, int width, int height)
    {
        var input = world.Input;
        var lockNow = input.CursorLock == CursorLockMode.Locked && world.App.HasFocus;
        if (lockNow != cursorDisabled)
        {
            if (lockNow)
                RaylibApi.DisableCursor();
            else
                RaylibApi.EnableCursor();
            cursorDisabled = lockNow;
            cursorHidden = lockNow;
            log.Info(lockNow ? "Cursor captured by the window" : "Cursor free");
            skipMouseDelta = true; // locking warps the cursor to the centre: that jump is not the player's motion
        }

        var hide = !cursorDisabled && !world.Touch.CursorVisible;
        if (!cursorDisabled && hide != cursorHidden)
        {
            if (hide)
                RaylibApi.HideCursor();
            else
                RaylibApi.ShowCursor();
            cursorHidden = hide;
        }

        // Window (screen) coordinates to render pixels, for high-DPI screens where the two differ.
        var scale = new Vector2(width / (float)Math.Max(1, RaylibApi.GetScreenWidth()), height / (float)Math.Max(1, RaylibApi.GetScreenHeight()));
        var delta = RaylibApi.GetMouseDelta() * scale;
        input.MouseDelta = skipMouseDelta ? Vector2.Zero : delta;
        skipMouseDelta = false;
        // A locked cursor rests at the centre of the game view, where the crosshair is.
        input.MousePosition = cursorDisabled ? world.Graphics.ViewRect.Center : RaylibApi.GetMousePosition() * scale;
    }

    // ---- drawing ---------------------------------------------------------------------------------

    public void Render(World world)
    {
        // The game view: the window less a strip kept under it. Every pass below takes it from here.
        var view = world.Graphics.ViewRect;
        var windowHeight = Math.Max(1, world.App.ScreenHeight);
        if (screen.View != view || screen.WindowHeight != windowHeight)
            screen = new ScreenImage(view, windowHeight);
        RaylibApi.BeginDrawing();
        drawing = true;
        CompileShadersAfterFirstFrame(world);
        UploadPreloads(world);
        scene.Prepare(world);
        RaylibApi.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
        var camera = world.Graphics.MainCamera;
        if (camera is not null)
        {
            // A camera with an image size of its own (the retro look's raster) is drawn at that size only.
            var (imageWidth, imageHeight) = camera.ImageSize is var (w, h) && w >= 1 && h >= 1 ? (w, h) : (view.Width, view.Height);
            var source = CameraImage(imageWidth, imageHeight);
            var target = TargetFor(source)!;
            RaylibApi.BeginTextureMode(target.Target);
            RaylibApi.ClearBackground(TextDrawer.ToRaylib(camera.ClearColor));
            scene.DrawScene(camera, imageWidth, imageHeight, view.Width / (float)view.Height);
            RaylibApi.EndTextureMode();
            FinishCameraImage(camera, source);
            screen.BeginDrawingInView();
            scene.DrawOverlays(camera, view.Width, view.Height);
            screen.EndDrawingInView(world.App.ScreenWidth);
        }

        // Each screen canvas as large as fits in its region, centred: the same mapping the UI input module
        // hit-tests with. Canvases of the game view are clipped to it, so nothing of them covers the strip under it.
        var clipped = false;
        foreach (var canvas in scene.ScreenCanvases)
        {
            if (clipped == canvas.CoversWindow)
            {
                Rlgl.DrawRenderBatchActive();
                if (clipped)
                    Rlgl.DisableScissorTest();
                else
                    screen.ClipToView();
                clipped = !clipped;
            }

            canvases.Draw(canvas, canvas.ScreenOffset, canvas.ScreenScale);
        }

        Rlgl.DrawRenderBatchActive();
        if (clipped)
            Rlgl.DisableScissorTest();
        if (statsVisible)
            DrawStats(world, windowHeight);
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

    /// <summary>
    /// The camera's components that take its finished image, chained through pooled targets of the image's size;
    /// the last writes the screen.
    /// </summary>
    private void FinishCameraImage(Camera camera, RenderImage source)
    {
        var graphics = world.Graphics;
        graphics.GetCameraImageHandlers(camera, imageHandlers);
        if (imageHandlers.Count == 0)
        {
            Blit(source, screen, null);
            return;
        }

        var input = source;
        for (var i = 0; i < imageHandlers.Count; i++)
        {
            var last = i == imageHandlers.Count - 1;
            var output = last ? screen : graphics.Targets.GetTemporary(source.Width, source.Height);
            graphics.RunCameraImage(imageHandlers[i], input, output);
            if (input != source)
                graphics.Targets.ReleaseTemporary(input);
            input = output;
        }
    }

    private RenderImage CameraImage(int width, int height)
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
    private GpuTarget? TargetFor(RenderImage image)
    {
        if (image is ScreenImage)
            return null;
        if (image.DeviceHandle is GpuTarget target)
            return target;
        target = resources.Track(GpuTarget.Create(image.Width, image.Height));
        image.DeviceHandle = target;
        return target;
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
        var program = shaders.FullScreen(material?.ShaderName ?? BuiltInShaders.Blit);
        Rlgl.DrawRenderBatchActive();
        var view = destination as ScreenImage;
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
            view?.EndDrawingInView(world.App.ScreenWidth);
    }

    // ---- presenting ------------------------------------------------------------------------------

    public void EndFrame(World world)
    {
        if (drawing)
        {
            if (pendingScreenshot is { } path)
                SaveScreenshot(path);
            pendingScreenshot = null;
            RaylibApi.EndDrawing();
            drawing = false;
        }

        audio.Feed(world.Audio);
        ApplyPacing();
        world.Graphics.Targets.Trim(UnusedTargetFrames, releaseTarget);
    }

    // A second or so at the usual rates: a pass that skips a frame or two keeps its target.
    private const int UnusedTargetFrames = 60;

    private void ReleaseTarget(RenderImage image)
    {
        if (image.DeviceHandle is GpuTarget target)
            resources.Release(target);
        image.DeviceHandle = null;
    }

    /// <summary>Saves this frame as a PNG once it is drawn (before it is shown).</summary>
    public void RequestScreenshot(string path) => pendingScreenshot = path;

    /// <summary>Screenshots that could not be saved (each has its error line in the log).</summary>
    public int FailedScreenshots { get; private set; }

    // Always PNG, whatever the path's extension says.
    private unsafe void SaveScreenshot(string path)
    {
        var image = RaylibApi.LoadImageFromScreen();
        // The window is opaque whatever alpha the drawing left behind: the picture should be too.
        RaylibApi.ImageFormat(&image, PixelFormat.UncompressedR8G8B8);
        byte[]? png = null;
        var fileType = ".png\0"u8;
        fixed (byte* type = fileType)
        {
            var size = 0;
            var data = RaylibApi.ExportImageToMemory(image, (sbyte*)type, &size);
            if (data is not null)
            {
                png = new ReadOnlySpan<byte>(data, size).ToArray();
                RaylibApi.MemFree(data);
            }
        }

        RaylibApi.UnloadImage(image);
        if (png is null)
        {
            log.Error($"Cannot save the screenshot '{path}': the picture could not be encoded.");
            FailedScreenshots++;
            return;
        }

        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder))
                Directory.CreateDirectory(folder);
            File.WriteAllBytes(path, png);
            log.Info($"Screenshot saved: {path}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.Error($"Cannot save the screenshot '{path}': {e.Message}");
            FailedScreenshots++;
        }
    }

    // A fresh name per picture: never overwrite one the player already has. Null when there is no folder of the
    // player's to put it in (no home folder): a relative folder would write wherever the game was started from.
    private string? NextScreenshotPath()
    {
        if (!Path.IsPathRooted(options.ScreenshotFolder))
        {
            log.Error("Cannot save the screenshot: there is no pictures or home folder to save it in.");
            return null;
        }

#pragma warning disable RS0030 // a player's screenshot is named by the local time it was taken, as players expect
        var stamp = DateTime.Now.ToString("yyyy-MM-dd HH-mm-ss", CultureInfo.InvariantCulture);
#pragma warning restore RS0030
        var path = Path.Combine(options.ScreenshotFolder, $"{options.Title} {stamp}.png");
        for (var n = 2; File.Exists(path); n++)
            path = Path.Combine(options.ScreenshotFolder, $"{options.Title} {stamp} ({n}).png");
        return path;
    }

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
        RaylibApi.CloseWindow();
        display?.Dispose(); // only now: see X11Display
    }

    /// <summary>The game view in the window, as the last destination of a camera's image.</summary>
    private sealed class ScreenImage(PixelRect view, int windowHeight) : RenderImage(Math.Max(1, view.Width), Math.Max(1, view.Height))
    {
        public PixelRect View { get; } = view;

        public int WindowHeight { get; } = windowHeight;

        // GL counts rows from the bottom of the window.
        private int GlY => WindowHeight - View.Bottom;

        /// <summary>Draws from here on land in the view: its viewport, and its pixels for raylib's 2D matrices.</summary>
        public void BeginDrawingInView()
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.Viewport(View.X, GlY, Width, Height);
            SceneRenderer.Restore2D(Width, Height);
        }

        /// <summary>Back to the whole window.</summary>
        public void EndDrawingInView(int windowWidth)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.Viewport(0, 0, windowWidth, WindowHeight);
            SceneRenderer.Restore2D(windowWidth, WindowHeight);
        }

        /// <summary>Nothing drawn from here on leaves the view (window pixels, no change of matrices).</summary>
        public void ClipToView()
        {
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(View.X, GlY, Width, Height);
        }
    }
}
