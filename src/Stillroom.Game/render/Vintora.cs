using System.Numerics;
using Stillroom.Engine.Core;
using Stillroom.Engine.Rendering;
using Stillroom.Engine.Timing;

namespace Stillroom.Game.Render;

/// <summary>
/// The camera's low-precision look. Publishes the look's settings as global shader values every frame, keeps the
/// camera on a coarse grid, and sends the finished image through a small target and the colour-depth material,
/// point filtered so the pixels stay blocky. Caps the frame rate, turns vertical sync and anti-aliasing off, and
/// asks the version server once, on creation, whether a newer look exists.
/// </summary>
public sealed class Vintora : Component
{
    public const string ColorDepthShader = "Hidden/KestroColorDepth";

    /// <summary>The night grade and the colour depth in one pass, for an image drawn at the raster (see <see cref="ColorPassMaterial"/>).</summary>
    public const string GradedColorDepthShader = "Hidden/KestroColorDepthGraded";
    public const string WrapperName = "CameraRealPosition";
    public const string TitlePrefix = "Vintora v";
    public const string ResolutionError = "Downscale resolution width and height must be greater than zero.";

    public Version version = new(1, 11, 0);
    public string cfuStatus = "Vintora";
    public (int x, int y) customRes = (620, 480);
    public int resolutionFactor = 1;
    public int limitFramerate = -1;
    public bool affineMapping = true;
    public float polygonalDrawDistance;

    /// <summary>Lines of the raster that vertices snap to (the shaders get half: steps per clip-space unit); 0 or less: off.</summary>
    public int vertexInaccuracy = 30;

    /// <summary>Vertices snap to the lines of <see cref="customRes"/> (its height) instead of <see cref="vertexInaccuracy"/>'s.</summary>
    public bool snapToRaster;

    /// <summary>The camera draws the scene straight at <see cref="customRes"/>: only the pixels the look shows are drawn.</summary>
    public bool drawAtRaster = true;

    /// <summary>Depth push of the look's surfaces, so unsnapped text printed on them stays in front.</summary>
    public int polygonInaccuracy = 2;
    public int colorDepth = 5;
    public bool scanlines;
    public int scanlineIntensity = 5;
    public Texture? ditherTexture;
    public bool dithering = true;

    /// <summary>Only pixels no brighter than this (brightest channel, 0–1) are dithered.</summary>
    public float ditherThreshold = 1f;
    public int ditherIntensity = 35;

    /// <summary>Percent darker a surface gets towards the draw distance (per-vertex depth cue).</summary>
    public int maxDarkness = 20;

    /// <summary>Percent subtracted from every surface's colour: a fade towards black.</summary>
    public int subtractFade;

    /// <summary>Red gets this many times the levels of green and blue.</summary>
    public float favorRed = 1f;
    public bool worldSpaceSnapping;
    public bool postProcessing = true;
    public bool verticalScanlines = true;
    public bool downscale;
    public bool snapCamera = true;
    public float camInaccuracy = 0.05f;
    public bool camSnapping;
    private Material? colorDepthMat;
    private Material? gradedColorDepthMat;
    private ColorGrading? grade;
    private readonly List<Component> passes = [];

    /// <summary>Version server: "host[:port]" (HTTPS), or "http://127.0.0.1:port" for a server on this machine.</summary>
    public string versionHost = "version.stillroom.example";

    /// <summary>Whether this camera asks the version server at all; a second camera in a run (the title's) does not.</summary>
    public bool checkVersion = true;

    /// <summary>The version request gives up after this many seconds.</summary>
    public float versionTimeout = 5f;

    /// <summary>At most this many bytes of the version answer are read.</summary>
    public int versionMaxBodyBytes = 256;

    private Camera? camera;
    private bool shaderMissingReported;
    private bool badGridReported;
    private Sequence? versionCheck;

    // Where snapping last put the camera inside its wrapper: a change means something moved the camera itself.
    private Vector3 snappedLocal;
    private bool hasSnappedLocal;

    /// <summary>The colour-depth material, once the first frame with the pass on has made it.</summary>
    public Material? ColorDepthMaterial => colorDepthMat;

    /// <summary>
    /// The material of this frame's colour pass: with the night grade on before it and the camera drawn at the
    /// raster, the grade and the colour depth in one pass (the grade then leaves its own out), else the colour depth.
    /// </summary>
    public Material? ColorPassMaterial => grade is { DrawnByLook: true } ? gradedColorDepthMat : colorDepthMat;

    /// <summary>The version check has not answered yet.</summary>
    internal bool CheckingForUpdates => versionCheck is { IsRunning: true };

    protected override bool HandlesCameraImage => true;

    protected override void OnCreate()
    {
        if (World.App.IsPlaying)
            World.App.VSyncCount = 0;
        World.App.AntiAliasing = 0;
        cfuStatus = TitlePrefix + version;
        camera = Owner.Get<Camera>();
        grade = Owner.Get<ColorGrading>();
        if (checkVersion)
            CheckForUpdates();
    }

    public void CheckForUpdates() => versionCheck = StartSequence(CheckForUpdate());

    protected override void OnUpdate()
    {
        if (!downscale)
        {
            var view = World.Graphics.ViewRect;
            customRes = resolutionFactor == 0
                ? (0, 0)
                : (view.Width / resolutionFactor, view.Height / resolutionFactor);
        }

        if (snapToRaster)
            vertexInaccuracy = customRes.y;
        if (camera.IsAlive())
            camera!.ImageSize = drawAtRaster && customRes.x >= 1 && customRes.y >= 1 ? customRes : null;

        var graphics = World.Graphics;
        graphics.SetGlobalFloat("_AffineMapping", affineMapping ? 1f : 0f);
        graphics.SetGlobalFloat("_DrawDistance", polygonalDrawDistance);
        graphics.SetGlobalInt("_VertexSnappingDetail", vertexInaccuracy / 2);
        graphics.SetGlobalInt("_Offset", polygonInaccuracy);
        graphics.SetGlobalFloat("_DarkMax", maxDarkness / 100f);
        graphics.SetGlobalFloat("_SubtractFade", subtractFade / 100f);
        graphics.SetGlobalFloat("_WorldSpace", worldSpaceSnapping ? 1f : 0f);
        graphics.SetGlobalFloat("_CamPos", camSnapping ? 1f : 0f);
        var shown = graphics.ViewRect;
        graphics.VertexDrift = VertexDrift(vertexInaccuracy / 2, polygonInaccuracy, worldSpaceSnapping, shown.Width / (float)shown.Height);

        if (postProcessing)
        {
            if (colorDepthMat is null)
                CreateMaterial();
            else
                WriteMaterial(colorDepthMat);
            if (gradedColorDepthMat is not null)
                WriteMaterial(gradedColorDepthMat);
        }

        World.App.TargetFrameRate = limitFramerate >= 1 ? limitFramerate : -1;
    }

    private void CreateMaterial()
    {
        var shader = World.Graphics.FindShader(ColorDepthShader);
        if (shader is null)
        {
            if (!shaderMissingReported)
                Log.Error($"Shader \"{ColorDepthShader}\" is not registered; the low-resolution image is shown without the colour pass.");
            shaderMissingReported = true;
            return;
        }

        colorDepthMat = new Material(shader.Name);
        if (World.Graphics.FindShader(GradedColorDepthShader) is not null)
            gradedColorDepthMat = new Material(GradedColorDepthShader);
    }

    private void WriteMaterial(Material m)
    {
        m.SetFloat("_ColorDepth", colorDepth);
        m.SetFloat("_Scanlines", scanlines ? 1f : 0f);
        m.SetFloat("_ScanlineIntensity", scanlineIntensity / 100f);
        m.SetTexture("_DitherTex", ditherTexture);
        m.SetFloat("_Dithering", dithering ? 1f : 0f);
        m.SetFloat("_DitherThreshold", ditherThreshold);
        m.SetFloat("_DitherIntensity", ditherIntensity / 100f);
        m.SetFloat("_ResX", customRes.x);
        m.SetFloat("_ResY", customRes.y);
        m.SetFloat("_FavorRed", favorRed);
        m.SetFloat("_SLDirection", verticalScanlines ? 1f : 0f);
    }

    protected override void OnLateUpdate()
    {
        FoldGrade();
        var cam = Owner;
        var parent = cam.Parent;
        var wrapped = parent is not null && parent.Name.Contains(WrapperName, StringComparison.Ordinal);
        if (snapCamera && World.App.IsPlaying)
        {
            if (!wrapped)
            {
                var wrapper = World.CreateObject(WrapperName);
                wrapper.Position = cam.Position;
                if (parent is not null)
                    wrapper.SetParent(parent, keepWorldPlacement: true);
                cam.SetParent(wrapper, keepWorldPlacement: true);
                hasSnappedLocal = false;
            }
            else if (hasSnappedLocal && cam.LocalPosition != snappedLocal)
            {
                // Something moved the camera itself since the last snap: carry the wrapper along, or the move is lost.
                parent!.Position += parent.TransformPoint(cam.LocalPosition) - parent.TransformPoint(snappedLocal);
            }

            var p = cam.Parent!.Position;
            var c = camInaccuracy;
            if (c > 0 && float.IsFinite(c))
                cam.Position = new Vector3(Snap(p.X, c), Snap(p.Y, c), Snap(p.Z, c));
            else
            {
                if (!badGridReported)
                    Log.Error($"Camera snapping step {c} must be greater than zero; the camera is not snapped.");
                badGridReported = true;
                cam.Position = p;
            }

            snappedLocal = cam.LocalPosition;
            hasSnappedLocal = true;
        }
        else if (wrapped)
        {
            cam.SetParent(parent!.Parent, keepWorldPlacement: true);
            Destroy(parent);
            hasSnappedLocal = false;
        }
    }

    /// <summary>
    /// The grade's pass folds into the colour pass when both would run at the raster, one after the other: the
    /// grade right before this in the camera's passes, the camera drawn at the raster, the colour pass on. Decided
    /// after every update of the frame (the C key switches the grade in one), with the grade's values of that frame.
    /// </summary>
    private void FoldGrade()
    {
        if (grade is null || !grade.IsAlive())
            return;
        var fold = grade.IsActiveAndEnabled && grade.GradingMaterial is not null && gradedColorDepthMat is not null &&
                   postProcessing && colorDepthMat is not null && drawAtRaster && customRes.x >= 1 && customRes.y >= 1 &&
                   World.Graphics.FindShader(RetroShaders.GradingShader) is not null && GradeComesRightBefore();
        grade.DrawnByLook = fold;
        if (!fold)
            return;
        grade.Write(gradedColorDepthMat!);
    }

    // Asked with the grade unfolded, so that it is among the camera's passes.
    private bool GradeComesRightBefore()
    {
        if (!camera.IsAlive())
            return false;
        grade!.DrawnByLook = false;
        World.Graphics.GetCameraImageHandlers(camera!, passes);
        var at = passes.IndexOf(this);
        var before = at > 0 && passes[at - 1] == grade;
        passes.Clear();
        return before;
    }

    /// <summary>
    /// How far the surface shaders move a vertex, in units of w: half a step of the snapping grid (the horizontal
    /// step is the vertical one over the aspect) or the polygon offset's push in depth, whichever is more, with a
    /// little to spare. Snapping in world space moves a vertex by a world distance, which no such margin bounds.
    /// </summary>
    internal static float VertexDrift(int snappingDetail, int offset, bool worldSpace, float aspect)
    {
        if (worldSpace && snappingDetail > 0)
            return float.PositiveInfinity;
        var snap = snappingDetail > 0 ? 0.5f / snappingDetail * Math.Max(1f, 1f / Math.Max(aspect, 1e-3f)) : 0f;
        var push = Math.Abs(offset) / 16384f;
        return Math.Max(snap, push) + 1e-3f;
    }

    // Nearest grid point, an exact half going to the even neighbour.
    private static float Snap(float v, float step) => (float)Math.Round(v / step, MidpointRounding.ToEven) * step;

    protected override void OnCameraImage(RenderImage source, RenderImage destination)
    {
        if (customRes.x < 1 || customRes.y < 1)
        {
            Log.Error(ResolutionError);
            return;
        }

        source.Filter = FilterMode.Point;
        var graphics = World.Graphics;
        var atRaster = source.Width == customRes.x && source.Height == customRes.y;
        var graded = grade is { DrawnByLook: true } ? grade : null;
        if (graded is not null && !atRaster)
        {
            // Folded for an image at the raster, given one at another size: the grade's own pass first, as unfolded.
            var gradedImage = graphics.Targets.GetTemporary(source.Width, source.Height);
            try
            {
                graphics.Blit(source, gradedImage, graded.GradingMaterial);
                DrawLook(gradedImage, destination, atRaster: false, colorDepthMat);
            }
            finally
            {
                graphics.Targets.ReleaseTemporary(gradedImage);
            }

            return;
        }

        DrawLook(source, destination, atRaster, postProcessing ? ColorPassMaterial : null);
    }

    private void DrawLook(RenderImage source, RenderImage destination, bool atRaster, Material? colorPass)
    {
        source.Filter = FilterMode.Point;
        var graphics = World.Graphics;
        if (atRaster && (colorPass is null || IsRasterSized(destination)))
        {
            // Drawn at the raster already: one point-sampled copy, through the colour pass or plainly.
            graphics.Blit(source, destination, colorPass);
            return;
        }

        var small = graphics.Targets.GetTemporary(customRes.x, customRes.y);
        small.Filter = FilterMode.Point;
        try
        {
            if (atRaster)
            {
                // The colour pass at the raster's size, then a point-sampled enlargement to the window.
                graphics.Blit(source, small, colorPass);
                graphics.Blit(small, destination);
            }
            else
            {
                // Drawn at the window's size: shrink first (point sampled), then the colour pass on its way up.
                graphics.Blit(source, small);
                graphics.Blit(small, destination, colorPass);
            }
        }
        finally
        {
            graphics.Targets.ReleaseTemporary(small);
        }
    }

    private bool IsRasterSized(RenderImage image) => image.Width == customRes.x && image.Height == customRes.y;

    private IEnumerator<Wait> CheckForUpdate()
    {
        if (VersionCheck.NoServer(versionHost) is { } unset)
        {
            Log.Info($"Version check not sent: {unset}.");
            yield break;
        }

        var uri = VersionCheck.BuildUri(versionHost, out var problem);
        if (uri is null)
        {
            Log.Info($"Version check not sent: {problem}.");
            yield break;
        }

        var seconds = float.IsFinite(versionTimeout) && versionTimeout > 0 ? versionTimeout : 5f;
        // Started on a worker: the request's first use loads and sets up the HTTP library (a few milliseconds), and
        // it starts in the room's first frame.
        var timeout = TimeSpan.FromSeconds(seconds);
        var maxBody = Math.Max(1, versionMaxBodyBytes);
        var request = Task.Run(() => VersionCheck.FetchAsync(uri, timeout, maxBody));
        if (Time.Repeatable)
        {
            // A repeatable run takes the answer at a fixed game time, however fast the network was, and waits for it
            // there if need be: the request ends by its own timeout, so an answer later than that counts as none.
            yield return Wait.ForSeconds(seconds);
#pragma warning disable RS0030 // on purpose: the frame stops here, bounded by the request's own timeout, so game time cannot run on
            request.Wait();
#pragma warning restore RS0030
        }
        else
        {
            yield return Wait.Until(() => request.IsCompleted);
        }

        var reply = request.GetAwaiter().GetResult(); // finished: this does not block
        if (!reply.Succeeded)
        {
            Log.Info($"Version check failed: {reply.Error}");
            yield break;
        }

        var server = VersionCheck.Parse(reply.Body);
        if (server is null)
        {
            Log.Info("Version check: the server's answer is not a version number.");
            yield break;
        }

        cfuStatus = VersionCheck.Status(version, server);
        Log.Info($"Version check: {cfuStatus}");
    }
}
