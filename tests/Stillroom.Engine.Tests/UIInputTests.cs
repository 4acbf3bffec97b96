/*
 * Checks how the mouse finds, hovers, presses and clicks buttons on canvases, one simulated frame
 * at a time. UIRig builds the world, a screen canvas and the input module, and counts clicks by
 * button name. The hit tests change the scene and then ask NameAt what lies under a point, on the
 * screen canvas or on canvases standing in the room in front of a camera. The pointer tests feed
 * mouse positions and button states through Frame, because a click, a drag or a change of look
 * comes from several frames in order, and then read the click counts, the looks or the module's
 * Pointer.
 */
using System.Numerics;
using Stillroom.Engine.Core;
using Stillroom.Engine.Input;
using Stillroom.Engine.Rendering;
using Stillroom.Engine.Testing;
using Stillroom.Engine.UI;

namespace Stillroom.Engine.Tests;

/// <summary>A screen canvas of 1280 × 720 over a window of the same size, an input module, buttons by name.</summary>
internal sealed class UIRig
{
    /// <summary>
    /// A test may hand in its own subclass of the module; null gives the plain one.
    /// </summary>
    public UIRig(UIInputModule? module = null)
    {
        Root = World.CreateObject("ui");
        // With canvas and window the same size the scale is 1, so the numbers of a button's rect
        // can be used as mouse positions unchanged.
        Screen = Root.Add(new Canvas { Mode = CanvasMode.ScreenSpace, PixelWidth = 1280, PixelHeight = 720 });
        // The module sits on an object of its own, so switching off the canvas or an object under
        // "ui" does not stop it.
        Module = World.CreateObject("events").Add(module ?? new UIInputModule());
    }

    /// <summary>
    /// Property initialisers run before the constructor's body, so World and Clicks are already
    /// usable in it.
    /// </summary>
    public TestWorld Test { get; } = new();

    public World World => Test.World;

    public SceneObject Root { get; }

    public Canvas Screen { get; }

    public UIInputModule Module { get; }

    /// <summary>
    /// Button names must be unique within a rig: making a second button of the same name sets the
    /// shared count back to 0, and both would then add to it.
    /// </summary>
    public Dictionary<string, int> Clicks { get; } = [];

    /// <summary>
    /// Without a parent the button lands on the rig's screen canvas; pass the owner of another
    /// canvas to put it there. The rect is x, y, width and height in canvas pixels, y downwards.
    /// </summary>
    public UIButton Button(string name, UIRect rect, SceneObject? parent = null)
    {
        var button = World.CreateObject(name, parent ?? Root).Add(new UIButton { Rect = rect });
        // The entry must exist before the first click, since ++ on a missing key throws, and a
        // button that was not clicked then reads as 0.
        Clicks[name] = 0;
        button.AddClickHandler(() => Clicks[name]++);
        return button;
    }

    /// <summary>
    /// Asks the module about a point directly, without moving the mouse or running a frame. Null
    /// means that no button takes the pointer there.
    /// </summary>
    public string? NameAt(Vector2 screen) => Module.FindButtonAt(screen)?.Owner.Name;

    /// <summary>
    /// Runs one frame with the mouse at the given place. Leaving out the button state keeps what an
    /// earlier call set, so Frame(a, true) followed by Frame(b) is a move with the button held.
    /// </summary>
    public void Frame(Vector2 mouse, bool? left = null) => Test.Step(1, () =>
    {
        World.Input.MousePosition = mouse;
        if (left is bool down)
            World.Input.SetMouseButton(MouseButton.Left, down);
    });
}

public class UIHitTests
{
    /// <summary>
    /// "left" covers x 100 to 300 and y 100 to 200, "top" x 150 to 250 and y 150 to 250. The point
    /// (200, 170) is therefore in both, while (150, 120) is in "left" alone.
    /// </summary>
    private static UIRig ThreeButtons()
    {
        var rig = new UIRig();
        rig.Button("left", new UIRect(100, 100, 200, 100));
        rig.Button("right", new UIRect(900, 100, 200, 100));
        rig.Button("top", new UIRect(150, 150, 100, 100));   // over "left", made later so drawn later
        rig.Test.Step();
        return rig;
    }

    /// <summary>
    /// The scale is the smaller of the two window-to-canvas ratios and the rest is split into equal
    /// margins. At 640 × 360 the scale is 0.5, so (75, 60) is canvas pixel (150, 120). At 1920 ×
    /// 720 it is 1 with 320 pixels each side, so x 470 is 150. At 1280 × 1440 the margin is 360
    /// above and below, so y 480 is 120.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 150, 120, "left")]
    [InlineData(1280, 720, 200, 170, "top")]
    [InlineData(1280, 720, 1000, 150, "right")]
    [InlineData(1280, 720, 50, 50, null)]
    [InlineData(1280, 720, 299.5f, 120, "left")]
    [InlineData(1280, 720, 300, 120, null)]                 // the right edge belongs to the outside
    [InlineData(640, 360, 75, 60, "left")]                  // half-size window: canvas pixels halve
    [InlineData(640, 360, 500, 75, "right")]
    [InlineData(1920, 720, 470, 120, "left")]               // wider window: the canvas is centred, 320 px in
    [InlineData(1920, 720, 150, 120, null)]
    [InlineData(1280, 1440, 150, 480, "left")]              // taller window: fitted by width, centred down
    public void A_screen_canvas_is_fitted_to_the_window_and_the_topmost_button_takes_the_pointer(
        int windowW, int windowH, float x, float y, string? expected)
    {
        var rig = ThreeButtons();
        // The window changes after the last frame and no other frame follows, so the fit has to
        // come from the window's size at the moment of asking.
        rig.World.App.ScreenWidth = windowW;
        rig.World.App.ScreenHeight = windowH;
        Assert.Equal(expected, rig.NameAt(new Vector2(x, y)));
    }

    /// <summary>
    /// The pointer is at (200, 170), where "left" lies under "top". An answer of "left" means that
    /// "top" let the pointer through; null means that something stopped it without being a button,
    /// or that the whole canvas is out.
    /// </summary>
    [Theory]
    [InlineData("as made", "top")]
    [InlineData("inactive", "left")]
    [InlineData("parent inactive", "left")]
    [InlineData("switched off", "left")]
    [InlineData("not interactable", "left")]
    [InlineData("faded out", "left")]
    [InlineData("half faded", "top")]
    [InlineData("destroyed", "left")]
    [InlineData("blocking image over it", null)]
    [InlineData("see-through image over it", "top")]
    [InlineData("canvas switched off", null)]
    [InlineData("higher canvas over it", "over")]
    [InlineData("lower canvas", "top")]
    public void Only_active_enabled_interactable_visible_buttons_take_the_pointer(string condition, string? expected)
    {
        var rig = ThreeButtons();
        var top = rig.World.FindObject("top")!;
        switch (condition)
        {
            case "inactive": top.SetActive(false); break;
            case "parent inactive":
                // "top" itself stays active here and is off only through its parent. The holder is
                // under the same canvas, so the move alone would not take the button out of reach.
                var holder = rig.World.CreateObject("holder", rig.Root);
                top.SetParent(holder);
                holder.SetActive(false);
                break;
            case "switched off": top.Get<UIButton>()!.Enabled = false; break;
            case "not interactable": top.Get<UIButton>()!.Interactable = false; break;
            // Zero opacity takes the button out of reach; the next case shows that half opacity
            // does not.
            case "faded out": top.Add(new FadeGroup { Alpha = 0 }); break;
            case "half faded": top.Add(new FadeGroup { Alpha = 0.5f }); break;
            case "destroyed": rig.World.Destroy(top); break;
            case "blocking image over it":
            case "see-through image over it":
                // The same opaque image covers the whole canvas in both cases and only
                // BlocksPointer differs, so that flag and not the image's colour decides. When it
                // blocks, the buttons below get nothing although the image is no button.
                var overlay = rig.World.CreateObject("overlay", rig.Root);
                overlay.Add(new FadeGroup { BlocksPointer = condition.StartsWith("blocking", StringComparison.Ordinal) });
                overlay.Add(new UIImage { Rect = new UIRect(0, 0, 1280, 720), Color = Color.Black });
                break;
            case "canvas switched off": rig.Screen.Enabled = false; break;
            case "higher canvas over it":
            case "lower canvas":
                // This canvas is made after the rig's, so the "lower" case also shows that the
                // sort order counts before the order of making. Its button covers the tested point
                // in both cases.
                var other = rig.World.CreateObject("other");
                other.Add(new Canvas { SortOrder = condition.StartsWith("higher", StringComparison.Ordinal) ? 1 : -1 });
                rig.Button("over", new UIRect(0, 0, 400, 400), other);
                break;
        }

        // A destroy asked for outside a handler takes effect in the next frame, so the "destroyed"
        // case needs this step before the question.
        rig.Test.Step();
        Assert.Equal(expected, rig.NameAt(new Vector2(200, 170)));
    }
}

public class WorldCanvasTests
{
    /// <summary>
    /// The camera stands at the origin and looks along +z at yaw 0, along +x at yaw 90. The rig's
    /// screen canvas is there too but holds no button unless a test adds one.
    /// </summary>
    private static (UIRig Rig, Camera Camera) RoomWithCamera(float cameraYaw = 0)
    {
        var rig = new UIRig();
        var cam = rig.World.CreateObject("camera");
        cam.LocalEulerAngles = new Vector3(0, cameraYaw, 0);
        return (rig, cam.Add(new Camera { FieldOfView = 60 }));
    }

    /// <summary>
    /// 800 × 450 pixels on 1.6 × 0.9 units make one pixel 0.002 units in both directions. Buttons
    /// go on the canvas by passing its Owner as their parent.
    /// </summary>
    private static Canvas WorldCanvas(UIRig rig, string name, Vector3 position, Vector3 euler)
    {
        var obj = rig.World.CreateObject(name);
        obj.Position = position;
        obj.LocalEulerAngles = euler;
        return obj.Add(new Canvas { Mode = CanvasMode.WorldSpace, PixelWidth = 800, PixelHeight = 450, WorldSize = new Vector2(1.6f, 0.9f) });
    }

    private static Vector2 ScreenOf(Camera camera, Vector3 world)
    {
        // The viewport's y runs up from the bottom while the window's runs down from the top,
        // hence 1 - Y. Viewport (0.25, 0.75) becomes window pixel (320, 180).
        var v = camera.WorldToViewportPoint(world);
        return new Vector2(v.X * 1280, (1 - v.Y) * 720);
    }

    [Fact]
    public void Canvas_pixels_map_to_the_plane_and_back()
    {
        var (rig, _) = RoomWithCamera();
        var canvas = WorldCanvas(rig, "sign", new Vector3(1, 2, 3), new Vector3(10, 30, 5));
        var o = canvas.Owner;
        // Pixel (0, 0) is the upper left corner: half the width, 0.8, against Right and half the
        // height, 0.45, along Up. The owner's position is the canvas's middle, pixel (400, 225).
        Assert.True(Vector3.Distance(o.Position - (o.Right * 0.8f) + (o.Up * 0.45f), canvas.CanvasToWorld(Vector2.Zero)) < 1e-5f);
        Assert.True(Vector3.Distance(o.Position + (o.Right * 0.8f) - (o.Up * 0.45f), canvas.CanvasToWorld(new Vector2(800, 450))) < 1e-5f);
        Assert.True(Vector3.Distance(o.Position, canvas.CanvasToWorld(new Vector2(400, 225))) < 1e-5f);
        // The last point lies outside the canvas: the mapping goes on across the plane and is not
        // clamped to the edges.
        foreach (var p in new[] { new Vector2(0, 0), new Vector2(123, 45), new Vector2(800, 450), new Vector2(-50, 600) })
        {
            var world = canvas.CanvasToWorld(p);
            Assert.True(Vector3.Distance(world, Vector3.Transform(new Vector3(p, 0), canvas.CanvasToWorldMatrix)) < 1e-4f);
            Assert.True(Vector2.Distance(p, canvas.WorldToCanvas(world)) < 1e-3f);
        }
    }

    [Fact]
    public void The_view_centre_falls_on_the_middle_of_a_canvas_straight_ahead()
    {
        var (rig, _) = RoomWithCamera();
        var canvas = WorldCanvas(rig, "sign", new Vector3(0, 0, 3), Vector3.Zero);
        rig.Test.Step();
        Assert.True(canvas.TryScreenToCanvas(new Vector2(640, 360), out var pixel, out var distance));
        Assert.True(Vector2.Distance(new Vector2(400, 225), pixel) < 1e-3f);
        // The distance is measured from the camera in world units, here the 3 at which the canvas
        // stands; the last argument is the number of decimals compared.
        Assert.Equal(3, distance, 4);

        // Up on the screen is up on the canvas (smaller canvas y), right is right.
        Assert.True(canvas.TryScreenToCanvas(new Vector2(700, 300), out var upRight, out _));
        Assert.True(upRight.X > 400 && upRight.Y < 225);
    }

    /// <summary>
    /// A canvas is readable when its own +z points the way the viewer looks, so yaw 0 suits a
    /// camera at yaw 0, and yaw 180 shows it the back.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 3, 0, 0, 0, "button")]
    [InlineData(3, 0, 0, 90, 0, 90, "button")]               // both turned to face +x
    [InlineData(0.4f, 0.2f, 2.5f, 0, 20, 10, "button")]       // rolled canvas, camera turned a little
    [InlineData(0, 0, 3, 180, 0, 0, null)]                    // seen from behind: not there
    [InlineData(0, 0, -3, 0, 0, 0, null)]                     // behind the camera
    public void A_button_on_a_world_canvas_is_found_through_the_camera(
        float x, float y, float z, float yaw, float roll, float cameraYaw, string? expected)
    {
        var (rig, camera) = RoomWithCamera(cameraYaw);
        var canvas = WorldCanvas(rig, "sign", new Vector3(x, y, z), new Vector3(0, yaw, roll));
        rig.Button("button", new UIRect(100, 50, 100, 50), canvas.Owner);
        rig.Test.Step();

        // Aim at the button's centre as the camera sees it; from behind, aim at where it would be.
        var centre = canvas.CanvasToWorld(new Vector2(150, 75));
        var screen = ScreenOf(camera, centre);
        Assert.Equal(expected, rig.NameAt(screen));

        // Where nothing is expected, a miss beside the button would prove nothing more.
        if (expected is not null)
        {
            // Pixel (250, 75) is 50 pixels right of the button's edge but still on the canvas, so
            // it is the button's rect that takes the pointer and not the canvas around it.
            var beside = ScreenOf(camera, canvas.CanvasToWorld(new Vector2(250, 75)));
            Assert.Null(rig.NameAt(beside));
        }
    }

    /// <summary>
    /// Both orders of making are tried, so that the nearer canvas cannot win merely by being first
    /// or last.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_nearer_world_canvas_wins_and_a_screen_canvas_lies_over_both(bool nearMadeFirst)
    {
        var (rig, _) = RoomWithCamera();
        var order = nearMadeFirst ? new[] { ("near", 2f), ("far", 4f) } : new[] { ("far", 4f), ("near", 2f) };
        foreach (var (name, z) in order)
        {
            var canvas = WorldCanvas(rig, name + " sign", new Vector3(0, 0, z), Vector3.Zero);
            rig.Button(name, new UIRect(0, 0, 800, 450), canvas.Owner);
        }

        rig.Test.Step();
        Assert.Equal("near", rig.NameAt(new Vector2(640, 360)));
        // The new button covers x 600 to 700 and y 300 to 400, around the tested point, and is
        // found without a frame in between.
        rig.Button("hud", new UIRect(600, 300, 100, 100));
        Assert.Equal("hud", rig.NameAt(new Vector2(640, 360)));
    }

    [Fact]
    public void Without_a_main_camera_world_canvases_take_no_pointer()
    {
        // The rig brings no camera, and the canvas stands where a camera at the origin would have
        // it in the middle of its view, so the missing camera alone explains the null.
        var rig = new UIRig();
        var canvas = WorldCanvas(rig, "sign", new Vector3(0, 0, 3), Vector3.Zero);
        rig.Button("button", new UIRect(0, 0, 800, 450), canvas.Owner);
        rig.Test.Step();
        Assert.Null(rig.NameAt(new Vector2(640, 360)));
    }
}

public class UIPointerTests
{
    /// <summary>
    /// The centres of the two buttons TwoButtons makes, and a point on neither.
    /// </summary>
    private static readonly Vector2 OnA = new(150, 150);
    private static readonly Vector2 OnB = new(550, 150);
    private static readonly Vector2 Off = new(50, 50);

    /// <summary>Unlocks the engine's cursor around each of the three steps, the way the first-person view's module does.</summary>
    private sealed class UnlockingModule : UIInputModule
    {
        /// <summary>
        /// Noted after the base call returns, so the list also shows that the base step leaves the
        /// lock as the override set it.
        /// </summary>
        public List<CursorLockMode> SeenInside { get; } = [];

        protected override PointerEventData GetPointerData(int pointerId)
        {
            // The earlier state is put back rather than a fixed Locked, so the module also works
            // while the cursor is free. Each of the three steps must unlock for itself because the
            // lock is back in place between them.
            var before = Input.CursorLock;
            Input.CursorLock = CursorLockMode.None;
            var data = base.GetPointerData(pointerId);
            SeenInside.Add(Input.CursorLock);
            Input.CursorLock = before;
            return data;
        }

        protected override void ProcessHover(PointerEventData data)
        {
            var before = Input.CursorLock;
            Input.CursorLock = CursorLockMode.None;
            base.ProcessHover(data);
            Input.CursorLock = before;
        }

        protected override void ProcessDrag(PointerEventData data)
        {
            var before = Input.CursorLock;
            Input.CursorLock = CursorLockMode.None;
            base.ProcessDrag(data);
            Input.CursorLock = before;
        }
    }

    private static (UIRig Rig, UIButton A, UIButton B) TwoButtons(UIInputModule? module = null)
    {
        var rig = new UIRig(module);
        var a = rig.Button("a", new UIRect(100, 100, 100, 100));
        var b = rig.Button("b", new UIRect(500, 100, 100, 100));
        rig.Test.Step();
        return (rig, a, b);
    }

    /// <summary>
    /// Every word is one frame. "on", "off" and "b" move the mouse and keep the button as it is;
    /// "down" and "up" act where the mouse was last put. In "on down off on up" the press on "a" is
    /// still remembered on the return, so the release counts as one click.
    /// </summary>
    [Theory]
    [InlineData("on down up", 1, 0)]
    [InlineData("on down off up", 0, 0)]
    [InlineData("on down off on up", 1, 0)]          // back over the same button before letting go
    [InlineData("off down on up", 0, 0)]
    [InlineData("on down b up", 0, 0)]               // pressed on one, released on the other
    [InlineData("b down on up", 0, 0)]
    [InlineData("on down hide up", 0, 0)]            // hidden while held
    [InlineData("on down up down up", 2, 0)]
    [InlineData("b down up on down up", 1, 1)]
    public void A_click_is_a_press_and_release_over_the_same_button(string gesture, int clicksA, int clicksB)
    {
        var (rig, a, _) = TwoButtons();
        var at = Off;
        foreach (var step in gesture.Split(' '))
        {
            switch (step)
            {
                case "on": at = OnA; rig.Frame(at); break;
                case "off": at = Off; rig.Frame(at); break;
                case "b": at = OnB; rig.Frame(at); break;
                case "down": rig.Frame(at, true); break;
                case "up": rig.Frame(at, false); break;
                // The mouse stays where it is, so the later release falls on a place where the
                // pressed button no longer takes the pointer.
                case "hide": a.Owner.SetActive(false); rig.Frame(at); break;
            }
        }

        Assert.Equal((clicksA, clicksB), (rig.Clicks["a"], rig.Clicks["b"]));
    }

    [Fact]
    public void Looks_follow_hover_and_press()
    {
        var (rig, a, b) = TwoButtons();
        var looks = new List<string>();
        // Notes both looks as "a/b" after a frame, so one list shows the two buttons changing
        // together. With the button held on "a", "b" becomes Hovered and not Pressed, and "a" is
        // Pressed again on return.
        void Record() => looks.Add($"{a.Look}/{b.Look}");

        rig.Frame(OnA); Record();
        rig.Frame(OnA, true); Record();
        rig.Frame(OnB); Record();         // held, but off the pressed button
        rig.Frame(OnA); Record();
        rig.Frame(OnA, false); Record();
        rig.Frame(OnB); Record();
        rig.Frame(Off); Record();

        Assert.Equal(
            ["Hovered/Normal", "Pressed/Normal", "Normal/Hovered", "Pressed/Normal", "Hovered/Normal", "Normal/Hovered", "Normal/Normal"],
            looks);
    }

    [Fact]
    public void A_button_hidden_under_the_pointer_loses_its_hover_and_shows_plain_when_shown_again()
    {
        var (rig, a, _) = TwoButtons();
        rig.Frame(OnA);
        Assert.True(a.IsHovered);
        a.Owner.SetActive(false);
        // The mouse does not move in this frame: the hover must go because the button is gone, not
        // because the pointer left it.
        rig.Frame(OnA);
        Assert.False(a.IsHovered);
        Assert.Equal(ButtonLook.Normal, a.Look);
        Assert.Null(rig.Module.Pointer.Hovered);
    }

    [Fact]
    public void The_base_module_sees_no_pointer_while_the_cursor_is_locked()
    {
        var (rig, a, _) = TwoButtons();
        rig.Frame(OnA);
        Assert.True(a.IsHovered);

        // The mouse stays over the button, so the lock is the one thing that changes; the press
        // and release below must then count for nothing.
        rig.World.Input.CursorLock = CursorLockMode.Locked;
        rig.Frame(OnA);
        Assert.False(rig.Module.Pointer.IsPresent);
        Assert.False(a.IsHovered);
        rig.Frame(OnA, true);
        rig.Frame(OnA, false);
        Assert.Equal(0, rig.Clicks["a"]);
    }

    [Fact]
    public void A_module_that_unlocks_around_its_steps_follows_the_view_centre_and_restores_the_lock()
    {
        var module = new UnlockingModule();
        var rig = new UIRig(module);
        var centre = rig.Button("centre", new UIRect(590, 310, 100, 100));
        rig.World.Input.CursorLock = CursorLockMode.Locked;
        var lockAfterFrames = new List<CursorLockMode>();

        // A locked desktop cursor reads as the window's centre.
        var middle = new Vector2(640, 360);
        // Move, press, release: one full click at the view's centre, with the lock read after each
        // frame to show that the module put it back.
        foreach (var left in new bool?[] { null, true, false })
        {
            rig.Frame(middle, left);
            lockAfterFrames.Add(rig.World.Input.CursorLock);
        }

        Assert.True(rig.Module.Pointer.IsPresent);
        Assert.True(centre.IsHovered);
        Assert.Equal(1, rig.Clicks["centre"]);
        Assert.All(module.SeenInside, m => Assert.Equal(CursorLockMode.None, m));
        Assert.All(lockAfterFrames, m => Assert.Equal(CursorLockMode.Locked, m));
    }

    [Fact]
    public void A_failing_click_handler_is_logged_and_the_other_handlers_still_run()
    {
        var (rig, a, _) = TwoButtons();
        var ran = false;
        // The rig's counting handler was added first, so the failing one sits between two good
        // ones and both its neighbours are checked.
        a.AddClickHandler(() => throw new InvalidOperationException("broken"));
        a.AddClickHandler(() => ran = true);
        rig.Frame(OnA, true);
        rig.Frame(OnA, false);
        Assert.True(ran);
        Assert.Equal(1, rig.Clicks["a"]);
        Assert.Contains(rig.Test.Log.Entries, e => e.Message.Contains("Click handler of button 'a' failed") && e.Message.Contains("broken"));
    }

    [Fact]
    public void A_steady_frame_of_pointer_work_and_text_layout_allocates_nothing()
    {
        var (rig, a, _) = TwoButtons();
        rig.World.CreateObject("camera").Add(new Camera());
        var sign = rig.World.CreateObject("sign");
        sign.Position = new Vector3(0, 0, 3);
        // A camera and a canvas in the room make the search go through both kinds of canvas, not
        // just the screen canvas.
        sign.Add(new Canvas { Mode = CanvasMode.WorldSpace });
        rig.Button("far", new UIRect(0, 0, 1280, 720), sign);
        var label = a.Owner.Add(new UIText { Text = "Yes", Rect = a.Rect, BestFit = true });
        rig.Frame(OnA);

        void Run()
        {
            for (var i = 0; i < 50; i++)
            {
                // Goes round "a", empty space and the window's middle, so the hover keeps changing
                // instead of resting in one state.
                rig.World.Input.MousePosition = i % 3 == 0 ? OnA : i % 3 == 1 ? Off : new Vector2(640, 360);
                // Called directly rather than through a frame, so that the rest of the frame's
                // work is not measured.
                rig.Module.Process();
                // Setting equal text must keep the cached layout; making it afresh on every pass
                // is what a per-frame label has to avoid.
                label.Text = "Yes";
                _ = label.GetLayout();
            }
        }

        // One run before the measured ones lets lists and caches reach their size.
        Run();
        Assert.Equal(0, AllocationMeter.SteadyBytes(Run));
    }

    [Fact]
    public void Holding_and_moving_past_the_threshold_is_a_drag_that_clicks_nothing_else()
    {
        var (rig, _, _) = TwoButtons();
        rig.Frame(OnA, true);
        // 3 pixels are below the threshold and 20 are past it. Both places are still inside "a",
        // which ends at x 200, so the drag comes from the distance and not from leaving the
        // button.
        rig.Frame(OnA + new Vector2(3, 0));
        Assert.False(rig.Module.Pointer.IsDragging);
        rig.Frame(OnA + new Vector2(20, 0));
        Assert.True(rig.Module.Pointer.IsDragging);
        rig.Frame(OnA + new Vector2(20, 0), false);
        Assert.False(rig.Module.Pointer.IsDragging);
    }
}
