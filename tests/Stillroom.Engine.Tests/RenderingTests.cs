using System.Numerics;
using Stillroom.Engine.Core;
using Stillroom.Engine.Rendering;
using Stillroom.Engine.Testing;

namespace Stillroom.Engine.Tests;

public class RenderingTests
{
    [Fact]
    public void Temporary_targets_are_reused_by_size_once_released()
    {
        var pool = new RenderTargetPool();
        var a = pool.GetTemporary(320, 240);
        var b = pool.GetTemporary(320, 240);
        Assert.NotSame(a, b); // both taken: a second one is made
        pool.ReleaseTemporary(a);
        Assert.Same(a, pool.GetTemporary(320, 240));
        Assert.NotSame(b, pool.GetTemporary(640, 480)); // another size never takes a free one of the wrong size
        pool.ReleaseTemporary(b);
        pool.ReleaseTemporary(b); // a second release of the same image does not put it in the pool twice
        pool.ReleaseTemporary(new RenderImage(320, 240)); // nor does one never lent out, or one of another pool
        pool.ReleaseTemporary(new RenderTargetPool().GetTemporary(320, 240));
        Assert.Equal(1, pool.FreeCount);
        Assert.Equal(2, pool.TakenCount); // the one from the first line and the one at 640x480
        Assert.Same(b, pool.GetTemporary(320, 240));
        Assert.Equal(0, pool.FreeCount);
    }

    [Fact]
    public void Trim_releases_only_images_left_unused_past_the_limit()
    {
        var pool = new RenderTargetPool();
        var released = new List<RenderImage>();
        var old = pool.GetTemporary(800, 600);
        var busy = pool.GetTemporary(320, 240);
        pool.ReleaseTemporary(old);
        for (var frame = 0; frame < 3; frame++)
        {
            pool.ReleaseTemporary(busy); // used every frame: never trimmed
            pool.Trim(2, released.Add);
            Assert.Same(busy, pool.GetTemporary(320, 240));
        }

        Assert.Equal([old], released);
        Assert.Equal(0, pool.FreeCount);
        Assert.NotSame(old, pool.GetTemporary(800, 600)); // a trimmed image is never handed out again
    }

    [Fact]
    public void Shader_values_keep_their_first_order_and_one_number_per_name_in_every_store()
    {
        var material = new Material("lit");
        material.SetFloat("_Gloss", 1);
        material.SetFloat("_Fade", 2);
        material.SetFloat("_Gloss", 3); // set again: the value changes, its place does not
        material.SetVector("_Tint", Vector4.One);
        var floats = material.Floats;
        Assert.Equal(["_Gloss", "_Fade"], [floats.PropertyAt(0).Name, floats.PropertyAt(1).Name]);
        Assert.Equal([3f, 2f], [floats.ValueAt(0), floats.ValueAt(1)]);
        Assert.Equal([KeyValuePair.Create("_Gloss", 3f), KeyValuePair.Create("_Fade", 2f)], floats);
        Assert.Equal(3f, floats["_Gloss"]);
        Assert.False(floats.TryGetValue("_Tint", out _)); // a vector is not a float

        // The same name has the same number in a copy, in another material and among the globals; another name has its own.
        var copy = material.Clone();
        copy.SetFloat("_Fade", 5);
        var world = new TestWorld().World;
        world.Graphics.SetGlobalFloat("_Fade", 7);
        Assert.Equal(floats.PropertyAt(1), copy.Floats.PropertyAt(1));
        Assert.Equal(floats.PropertyAt(1), world.Graphics.GlobalFloats.PropertyAt(0));
        Assert.Equal(ShaderProperty.Of("_Tint"), material.Vectors.PropertyAt(0));
        Assert.NotEqual(floats.PropertyAt(0).Id, floats.PropertyAt(1).Id);
        Assert.Equal(2f, floats["_Fade"]); // the copy's values are its own
        Assert.Equal(["_Gloss", "_Fade"], copy.Floats.Keys);
    }

    private sealed class ImagePass : Component
    {
        public List<string> Calls { get; init; } = [];

        public bool Throws { get; init; }

        protected internal override bool HandlesCameraImage => true;

        protected internal override void OnCameraImage(RenderImage source, RenderImage destination)
        {
            Calls.Add($"{Owner.Name}:{source.Width}->{destination.Width}");
            if (Throws)
                throw new InvalidOperationException("broken pass");
        }
    }

    private sealed class Bystander : Component;

    [Fact]
    public void Camera_image_handlers_are_the_enabled_ones_in_order_and_a_failure_is_only_logged()
    {
        var test = new TestWorld();
        var calls = new List<string>();
        var obj = test.World.CreateObject("Cam");
        var camera = obj.Add(new Camera());
        var first = obj.Add(new ImagePass { Calls = calls, Throws = true });
        obj.Add(new Bystander());
        var off = obj.Add(new ImagePass { Calls = calls });
        off.Enabled = false;
        var last = obj.Add(new ImagePass { Calls = calls });

        var handlers = new List<Component>();
        test.World.Graphics.GetCameraImageHandlers(camera, handlers);
        Assert.Equal(new Component[] { first, last }, handlers);

        test.World.Graphics.RunCameraImage(first, new RenderImage(8, 8), new RenderImage(4, 4));
        test.World.Graphics.RunCameraImage(last, new RenderImage(4, 4), new RenderImage(2, 2));
        Assert.Equal(["Cam:8->4", "Cam:4->2"], calls);
        Assert.Contains(test.Log.Errors, e => e.Message.Contains("OnCameraImage") && e.Message.Contains("broken pass"));
    }

    [Fact]
    public void Find_all_into_a_list_skips_inactive_objects_keeps_scene_order_and_reuses_the_list()
    {
        var test = new TestWorld();
        var first = test.World.CreateObject("Lamp");
        var second = test.World.CreateObject("Other Lamp").Add(new Light());
        var firstLight = first.Add(new Light()); // added later, but its object comes first in the scene
        test.World.CreateObject("Off Lamp").Add(new Light()).Owner.SetActive(false);
        var results = new List<Light> { new() };
        test.World.FindAll(results);
        Assert.Equal([firstLight, second], results);
        Assert.Equal(test.World.FindAll<Light>(), results);
    }
}

public class PreloadTests
{
    [Fact]
    public void Preloads_are_handed_over_once_each_and_only_when_not_yet_on_the_device()
    {
        var world = new TestWorld().World;
        var fresh = new Mesh { Name = "fresh" };
        var uploaded = new Mesh { Name = "uploaded", DeviceHandle = new object() };
        var texture = new Texture(2, 2);
        world.Graphics.Preload([fresh, uploaded, fresh], [texture, texture]);
        world.Graphics.Preload([fresh], [texture]); // asked again before any frame took them: still once
        Assert.Equal(2, world.Graphics.PreloadsPending);

        var meshes = new List<Mesh>();
        var textures = new List<Texture>();
        world.Graphics.TakePreloads(meshes.Add, textures.Add);
        Assert.Equal([fresh], meshes);
        Assert.Equal([texture], textures);
        Assert.Equal(0, world.Graphics.PreloadsPending);

        world.Graphics.TakePreloads(meshes.Add, textures.Add); // the queue was emptied: nothing twice
        Assert.Single(meshes);
    }

    [Fact]
    public void A_hidden_draw_is_handed_over_once_and_never_of_the_world_itself()
    {
        var world = new TestWorld().World;
        var first = new TestWorld().World;
        var other = new TestWorld().World;
        world.Graphics.DrawHidden(world); // a world is drawn as itself every frame anyway
        Assert.False(world.Graphics.HiddenDrawPending);

        world.Graphics.DrawHidden(first);
        world.Graphics.DrawHidden(other); // the later request replaces one not yet taken
        Assert.Same(other, world.Graphics.TakeHiddenDraw());
        Assert.Null(world.Graphics.TakeHiddenDraw());
    }
}
