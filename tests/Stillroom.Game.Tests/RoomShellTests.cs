/*
 * Checks the mesh factory's winding and cell size, then the opened room: its survey terminal,
 * camera, HUD, language pick, pointer reach and allocation per frame. The mesh tests need no
 * world. The others open the room through RoomRig, then click a button or call englishtext() on
 * the survey panel and step until the effect can be read. Picking a language is the turning point:
 * it closes the start panel, which until then keeps the pointer from the answer buttons.
 */
using System.Numerics;
using Stillroom.Engine.Core;
using Stillroom.Engine.Rendering;
using Stillroom.Engine.Testing;
using Stillroom.Engine.UI;
using Stillroom.Game.Content;
using Stillroom.Game.Player;
using Stillroom.Game.Survey;

namespace Stillroom.Game.Tests;

public class RoomShellTests
{
    public static TheoryData<string> Shapes => ["box", "rectangle", "plane", "cylinder"];

    /// <summary>
    /// A name without an arm of its own gives the cylinder, so a misspelt shape would pass as one.
    /// </summary>
    private static Mesh Shape(string name) => name switch
    {
        "box" => MeshFactory.Box(new Vector3(1.2f, 0.7f, 0.4f)),
        "rectangle" => MeshFactory.Rectangle(new Vector3(2, 0, 1), new Vector3(0, 0, -3), new Vector3(0, 2.6f, 0)),
        "plane" => MeshFactory.Plane(new Vector2(4, 3)),
        _ => MeshFactory.Cylinder(0.3f, 0.8f, 12),
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Triangles_run_clockwise_seen_from_the_side_their_normals_face(string shape)
    {
        var mesh = Shape(shape);
        Assert.Equal(mesh.Vertices.Length, mesh.Normals.Length);
        Assert.Equal(mesh.Vertices.Length, mesh.Uvs.Length);
        Assert.NotEmpty(mesh.Indices);
        // The winding is held against the mesh's own normals, not against a centre, so the open
        // rectangle and plane can be tested as well.
        Assert.Null(MeshChecks.FirstMisWoundTriangle(mesh));
    }

    [Theory]
    [InlineData("box")]
    [InlineData("cylinder")]
    public void Closed_shapes_face_outward_and_no_cell_is_large(string shape)
    {
        var mesh = Shape(shape);
        for (var i = 0; i < mesh.Indices.Length; i += 3)
        {
            var a = mesh.Vertices[mesh.Indices[i]];
            var b = mesh.Vertices[mesh.Indices[i + 1]];
            var c = mesh.Vertices[mesh.Indices[i + 2]];
            var centre = (a + b + c) / 3f;
            // A shape turned inside out, normals and winding together, would still agree with
            // itself in the test above. Here the normal must also point away from the origin,
            // which works because both shapes are closed around it.
            Assert.True(Vector3.Dot(mesh.Normals[mesh.Indices[i]], centre) > 0);
            // Only the edge from a to b is measured. The factor 1.5 leaves room for a diagonal: a
            // square cell of side MaxCell has one of about 1.41 times MaxCell.
            Assert.True(Vector3.Distance(a, b) <= MeshFactory.MaxCell * 1.5f);
        }
    }

    private static TestWorld Room()
    {
        return RoomRig.Open(frames: 5);
    }

    [Fact]
    public void The_room_starts_the_survey_on_its_first_row_on_a_terminal_facing_the_player()
    {
        var test = Room();
        var panel = Assert.Single(test.World.FindAll<SurveyPanel>());
        Assert.Equal(1, panel.currentQuestion);
        Assert.NotNull(panel.questionText);
        Assert.True(panel.questionText!.BestFit);
        Assert.Equal("Yes", panel.yes!.Text);
        Assert.Equal("No", panel.no!.Text);

        var canvas = panel.Owner.Get<Canvas>()!;
        Assert.Equal(CanvasMode.WorldSpace, canvas.Mode);
        var look = test.World.FindFirst<SmoothMouseLook>()!;
        Assert.Same(look, panel.player);
        // The canvas's forward runs along the player's view, not against it; a dot above 0.99
        // allows about 8 degrees between them.
        Assert.True(Vector3.Dot(canvas.Owner.Forward, look.Owner.Forward) > 0.99f);
        Assert.True(SurveyPanel.AngleFrom(panel.Owner.Position - look.Owner.Position, look.Owner.Forward) < 15f);

        var camera = test.World.Graphics.MainCamera!;
        Assert.Same(look.Owner, camera.Owner);
        Assert.Equal(60f, camera.FieldOfView);
        Assert.NotNull(test.World.FindFirst<HoldPoint>());
        Assert.NotNull(test.World.FindFirst<FirstPersonInputModule>());
        Assert.NotNull(test.World.FindFirst<GameManager>());
        Assert.True(panel.startpanel!.ActiveSelf);
    }

    [Fact]
    public void The_hud_has_its_lines_its_fade_and_its_prompt_states()
    {
        var test = Room();
        var ui = MainUI.Instance;
        Assert.NotNull(ui.dialogText);
        Assert.NotNull(ui.blackout);
        Assert.NotNull(ui.audioSource);
        Assert.Equal(0f, ui.blackout!.Alpha);
        Assert.True(ui.dialogText!.Overlay);
        ui.SetInteractVisible(true);
        ui.SetInteractVisible(false);
        // No frame runs between the two calls, so each has to start its state at once. The exact
        // list also means that opening the room started no prompt state.
        Assert.Equal(["In", "Out"], ui.animator!.StartedStates.Select(s => s.State));
        // Errors that begin with "Room wiring:" are let through; any other fails the test.
        Assert.DoesNotContain(test.Log.Errors, e => !e.Message.StartsWith("Room wiring:", StringComparison.Ordinal));
    }

    [Fact]
    public void The_language_buttons_pick_the_language_and_the_row_shows_on_the_terminal()
    {
        var test = Room();
        var panel = test.World.FindFirst<SurveyPanel>()!;
        // The Russian button is taken as the last child that has a UIButton, so this depends on
        // the order of the start panel's children.
        var russian = panel.startpanel!.Children.Select(c => c.Get<UIButton>()).Last(b => b is not null)!;
        russian.Click();
        test.StepSeconds(3);
        Assert.True(panel.russian);
        Assert.Equal("Начать опрос?", panel.questionText!.Text);
        Assert.Equal("Да", panel.yes!.Text);
        Assert.False(panel.startpanel.ActiveSelf);
    }
}

public class RoomPointerTests
{
    [Fact]
    public void The_start_panel_keeps_the_answer_buttons_from_the_pointer_until_a_language_is_picked()
    {
        var test = RoomRig.Open(frameTime: 0.05f);
        var panel = test.World.FindFirst<SurveyPanel>()!;
        // The yes button must be active first, or finding no button below would prove nothing
        // about the start panel.
        test.StepUntil(() => panel.buttonYes!.Owner.ActiveSelf, 10);

        // A point on the yes button that the start panel's own buttons leave free.
        var canvas = panel.Owner.Get<Canvas>()!;
        var camera = test.World.Graphics.MainCamera!;
        var viewport = camera.WorldToViewportPoint(canvas.CanvasToWorld(new Vector2(65, 245)));
        // Viewport Y grows upward and pixel Y downward, hence the 1 - Y. On a 1280 by 720 screen,
        // viewport (0.5, 0.25) becomes pixel (640, 540).
        var pixel = new Vector2(viewport.X * test.World.App.ScreenWidth, (1 - viewport.Y) * test.World.App.ScreenHeight);
        var module = test.World.FindFirst<FirstPersonInputModule>()!;
        Assert.Null(module.FindButtonAt(pixel));

        panel.englishtext();
        test.Step();
        // The same pixel now finds the button, so the start panel alone was in the way.
        Assert.Same(panel.buttonYes, module.FindButtonAt(pixel));
    }
}

public class RoomSteadyStateTests
{
    [Fact]
    public void A_room_waiting_for_an_answer_allocates_nothing_per_frame()
    {
        var test = RoomRig.Open();
        test.World.FindFirst<SurveyPanel>()!.englishtext();
        // Four seconds, 200 frames at 0.02 s, let the work that follows the language pick finish
        // before anything is measured.
        test.StepSeconds(4);
        var frame = 0;
        // The frame number lives outside the lambda, so it goes on counting if the meter runs the
        // lambda more than once.
        Assert.Equal(0, AllocationMeter.SteadyBytes(() =>
        {
            for (var i = 0; i < 200; i++)
                test.World.RunFrame(0.02f, frame++);
        }));
    }
}
