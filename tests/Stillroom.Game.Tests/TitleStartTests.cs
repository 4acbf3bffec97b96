using Stillroom.Engine.Testing;
using Stillroom.Game.Scenes;

namespace Stillroom.Game.Tests;

/// <summary>The game's first frame: the title's name and menu at once, the storm behind them from the next frame on.</summary>
public class TitleStartTests
{
    [Fact]
    public void The_first_frame_draws_no_camera_and_the_storm_is_drawn_from_the_second_frame_on()
    {
        var test = new TestWorld(0.02f);
        var context = new GameContext(OfflineSettings.Create(), new LaunchOptions()) { Store = new RecordingStore() };
        StillroomGame.Install(test.World, context);
        test.World.Scenes.LoadNow(StillroomGame.LoaderSceneIndex);

        test.Step();
        Assert.Null(test.World.Graphics.MainCamera);
        Assert.NotEmpty(test.World.FindAll<Engine.UI.UIText>()); // the name and the menu are there to draw

        test.Step();
        Assert.Equal("Title Camera", test.World.Graphics.MainCamera?.Owner.Name);
        test.Step(3);
        Assert.Equal("Title Camera", test.World.Graphics.MainCamera?.Owner.Name);
    }
}
