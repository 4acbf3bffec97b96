using Stillroom.Engine.Core;

namespace Stillroom.Game.Render;

/// <summary>Puts the room's look on a camera: the night grade, then the low-precision pass, from the settings.</summary>
public static class RetroCamera
{
    /// <summary>
    /// Adds <see cref="ColorGrading"/> and <see cref="Vintora"/> to the camera's object and returns the grade (for
    /// the game manager's C key). The grade runs first, on the camera's image, so that the colour-depth pass still
    /// has the last word: the picture on screen keeps the reduced palette and the grade's vignette gets dithered
    /// (with the image drawn at the raster, the look runs the two as one pass).
    /// With <paramref name="noRetro"/> every part of the look is off: the image is drawn at the window's size, with
    /// no colour pass, no vertex or camera snapping and perspective-correct mapping; the grade and pacing stay.
    /// A camera that only sets a scene (the title's) passes <paramref name="checkVersion"/> false: one check a run is enough.
    /// </summary>
    public static IColorGradingEffect Attach(SceneObject cameraObject, GameSettings settings, bool noRetro, bool checkVersion = true)
    {
        var r = settings.Retro;
        // Scenes built without the game's start-up (tests, tools) still get working shaders.
        if (cameraObject.World.Graphics.FindShader(Vintora.ColorDepthShader) is null)
            RetroShaders.Register(cameraObject.World);
        var grading = cameraObject.Add(new ColorGrading());
        grading.Active = r.ColorGrading;
        cameraObject.Add(new Vintora
        {
            customRes = (r.CustomResX, r.CustomResY),
            resolutionFactor = noRetro ? 1 : r.ResolutionFactor,
            limitFramerate = r.LimitFramerate,
            affineMapping = !noRetro && r.AffineMapping,
            polygonalDrawDistance = r.PolygonalDrawDistance,
            vertexInaccuracy = noRetro ? 0 : r.VertexInaccuracy,
            snapToRaster = !noRetro && r.SnapToRaster,
            drawAtRaster = r.DrawAtRaster,
            polygonInaccuracy = r.PolygonInaccuracy,
            colorDepth = r.ColorDepth,
            scanlines = r.Scanlines,
            scanlineIntensity = r.ScanlineIntensity,
            ditherTexture = DitherPattern.Create(),
            dithering = r.Dithering,
            ditherThreshold = r.DitherThreshold,
            ditherIntensity = r.DitherIntensity,
            maxDarkness = r.MaxDarkness,
            subtractFade = r.SubtractFade,
            favorRed = r.FavorRed,
            worldSpaceSnapping = r.WorldSpaceSnapping,
            postProcessing = !noRetro && r.PostProcessing,
            verticalScanlines = r.VerticalScanlines,
            downscale = !noRetro && r.Downscale,
            snapCamera = !noRetro && r.SnapCamera,
            camInaccuracy = r.CamInaccuracy,
            camSnapping = r.CamSnapping,
            versionHost = r.VersionHost,
            checkVersion = checkVersion,
            versionTimeout = r.VersionTimeoutSeconds,
            versionMaxBodyBytes = r.VersionMaxBodyBytes,
        });
        return grading;
    }
}
