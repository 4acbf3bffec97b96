using Stillroom.Engine.Core;

namespace Stillroom.Engine.Rendering;

/// <summary>
/// Runs the camera-image handlers on a camera's object once its image is finished: in component order, each
/// reading the previous one's output, the last writing the destination. Intermediate images, of the source's
/// size, come from the temporary-target pool and go back to it before this returns. (The same chain the desktop host runs, for
/// hosts without a GPU and for tests.)
/// </summary>
public static class CameraImageEffects
{
    [ThreadStatic]
    private static List<Component>? handlers;

    /// <summary>Sends <paramref name="source"/> through the camera's effects into <paramref name="destination"/>.</summary>
    /// <returns>False when the camera has no active effect: the caller copies the image itself.</returns>
    public static bool Apply(Camera camera, RenderImage source, RenderImage destination)
    {
        var graphics = camera.World.Graphics;
        var list = handlers ??= [];
        graphics.GetCameraImageHandlers(camera, list);
        if (list.Count == 0)
            return false;

        var input = source;
        for (var i = 0; i < list.Count; i++)
        {
            var output = i == list.Count - 1 ? destination : graphics.Targets.GetTemporary(source.Width, source.Height);
            graphics.RunCameraImage(list[i], input, output);
            if (input != source)
                graphics.Targets.ReleaseTemporary(input);
            input = output;
        }

        list.Clear();
        return true;
    }
}
