using Stillroom.Engine.Rendering;
using Stillroom.Engine.Testing;
using Stillroom.Game.Scenes;

namespace Stillroom.Game.Tests;

/// <summary>The game's first frame: the title's name and menu at once, the storm behind them made and drawn from the next frame on.</summary>
public class TitleStartTests
{
    [Fact]
    public void The_first_frame_draws_no_camera_and_the_storm_is_made_and_drawn_from_the_second_frame_on()
    {
        var test = new TestWorld(0.02f);
        var context = new GameContext(OfflineSettings.Create(), new LaunchOptions()) { Store = new RecordingStore() };
        StillroomGame.Install(test.World, context);
        test.World.Scenes.LoadNow(StillroomGame.LoaderSceneIndex);

        test.Step();
        Assert.Null(test.World.Graphics.MainCamera);
        Assert.Empty(test.World.FindAll<MeshRenderer>());
        Assert.NotEmpty(test.World.FindAll<Engine.UI.UIText>()); // the name and the menu are there to draw

        test.Step();
        Assert.Equal("Title Camera", test.World.Graphics.MainCamera?.Owner.Name);
        var scenery = test.World.FindAll<MeshRenderer>().Select(r => r.Owner.Name).ToList();
        Assert.Contains("Title House", scenery);
        Assert.Contains("Title Rain", scenery);
        test.Step(3);
        Assert.Equal("Title Camera", test.World.Graphics.MainCamera?.Owner.Name);
        Assert.Equal(scenery.Count, test.World.FindAll<MeshRenderer>().Count()); // made once
    }
}
