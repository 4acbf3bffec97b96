using Stillroom.Engine.Core;

namespace Stillroom.Engine.Rendering;

/// <summary>
/// Runs the camera-image handlers on a camera's object once its image is finished: in component order, each
/// reading the previous one's output, the last writing the destination. Intermediate images come from the
/// temporary-target pool and go back to it before this returns.
/// </summary>
public static class CameraImageEffects
{
    /// <summary>Sends <paramref name="source"/> through the camera's effects into <paramref name="destination"/>.</summary>
    /// <returns>False when the camera has no active effect: the caller copies the image itself.</returns>
    public static bool Apply(Camera camera, RenderImage source, RenderImage destination)
    {
        var owner = camera.Owner;
        var world = owner.World;
        var components = owner.Components;
        var total = 0;
        for (var i = 0; i < components.Count; i++)
        {
            if (Takes(components[i]))
                total++;
        }

        if (total == 0)
            return false;

        var input = source;
        RenderImage? held = null;
        var done = 0;
        // Handlers may remove components; walk a count taken now and re-check each one.
        for (var i = 0; i < components.Count && done < total; i++)
        {
            var effect = components[i];
            if (!Takes(effect))
                continue;
            done++;
            var output = done == total ? destination : world.Graphics.Targets.GetTemporary(destination.Width, destination.Height);
            try
            {
                effect.OnCameraImage(input, output);
            }
            catch (Exception e)
            {
                world.Log.Error($"{effect.GetType().Name}.{nameof(Component.OnCameraImage)} on '{owner.Name}' failed: {e.GetType().Name}: {e.Message}");
            }

            world.AfterHandler();
            if (held is not null)
                world.Graphics.Targets.ReleaseTemporary(held);
            held = output == destination ? null : output;
            input = output;
        }

        if (held is not null)
        {
            // An effect went away mid-chain: what the others made still reaches the screen.
            world.Graphics.Blit(held, destination);
            world.Graphics.Targets.ReleaseTemporary(held);
        }

        return true;
    }

    private static bool Takes(Component c) => c.HandlesCameraImage && c.IsActiveAndEnabled && c.Created;
}
