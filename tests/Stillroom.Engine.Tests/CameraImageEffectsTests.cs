/*
 * Runs CameraImageEffects.Apply on a camera whose components record the images they are handed.
 * Setup puts a recording device behind the world's graphics, so an effect's Blit needs no real
 * graphics hardware. Each enabled effect reads what the one before it wrote, and the tests follow
 * that chain by comparing image references. Both tests end by checking that no pooled image is
 * still taken.
 */
using Stillroom.Engine.Core;
using Stillroom.Engine.Rendering;
using Stillroom.Engine.Testing;

namespace Stillroom.Engine.Tests;

public class CameraImageEffectsTests
{
    private sealed class Device : IGraphicsDevice
    {
        public List<(RenderImage From, RenderImage To)> Copies { get; } = [];

        public void Blit(RenderImage source, RenderImage destination, Material? material) => Copies.Add((source, destination));
    }

    private sealed class Effect : Component
    {
        public List<(RenderImage From, RenderImage To)> Calls { get; } = [];

        public bool Throws { get; set; }

        /// <summary>
        /// Marks the component as one that takes part in the image chain; a disabled one is still
        /// passed over.
        /// </summary>
        protected internal override bool HandlesCameraImage => true;

        protected internal override void OnCameraImage(RenderImage source, RenderImage destination)
        {
            // Recorded before the throw, so a failing call is still listed.
            Calls.Add((source, destination));
            if (Throws)
                throw new InvalidOperationException("broken effect");
            World.Graphics.Blit(source, destination);
        }
    }

    private static (TestWorld Test, Camera Camera, Device Device) Setup()
    {
        var test = new TestWorld();
        var device = new Device();
        test.World.Graphics.Device = device;
        var camera = test.World.CreateObject("cam").Add(new Camera());
        return (test, camera, device);
    }

    [Fact]
    public void Effects_chain_in_component_order_through_pooled_images_and_the_last_writes_the_destination()
    {
        var (test, camera, _) = Setup();
        var first = camera.Owner.Add(new Effect());
        var off = camera.Owner.Add(new Effect { Enabled = false });
        var last = camera.Owner.Add(new Effect());
        var source = new RenderImage(64, 32);
        var screen = new RenderImage(64, 32);
        Assert.True(CameraImageEffects.Apply(camera, source, screen));
        Assert.Same(source, first.Calls[0].From);
        // The same image must be the first effect's output and the last one's input, which also
        // proves that the disabled effect between them did not break the chain.
        Assert.Same(first.Calls[0].To, last.Calls[0].From);
        Assert.Same(screen, last.Calls[0].To);
        Assert.Empty(off.Calls);
        Assert.Equal(0, test.World.Graphics.Targets.TakenCount);
    }

    [Fact]
    public void A_camera_without_effects_is_left_to_the_caller_and_a_failing_effect_is_an_error_line()
    {
        var (test, camera, _) = Setup();
        // False means nothing was drawn to the destination, so getting the source there remains
        // the caller's job.
        Assert.False(CameraImageEffects.Apply(camera, new RenderImage(8, 8), new RenderImage(8, 8)));
        camera.Owner.Add(new Effect { Throws = true });
        // A second effect makes the throwing one write to an intermediate image, which must go
        // back to the pool despite the exception.
        camera.Owner.Add(new Effect());
        Assert.True(CameraImageEffects.Apply(camera, new RenderImage(8, 8), new RenderImage(8, 8)));
        Assert.Contains(test.Log.Errors, e => e.Message.Contains("broken effect", StringComparison.Ordinal));
        Assert.Equal(0, test.World.Graphics.Targets.TakenCount);
    }
}
