using System.Text.Json;
using System.Text.Json.Serialization;
using Stillroom.Engine.Core;
using Stillroom.Engine.Rendering;
using Stillroom.Engine.Testing;
using Stillroom.Game.Content;
using Stillroom.Game.Scenes;

namespace Stillroom.Game.Tests;

/// <summary>The room built ahead, out of sight, while the title shows: whole, handed to a window once, and harmless.</summary>
public class RoomRehearsalTests
{
    /// <summary>How long a hung rehearsal may keep a test; a guard against hanging, not a speed limit.</summary>
    private static readonly TimeSpan HangGuard = TimeSpan.FromMinutes(2);

    [Fact]
    public void The_room_built_ahead_on_a_thread_of_its_own_is_whole_and_leaves_the_players_options_and_this_world_alone()
    {
        var settings = OfflineSettings.Create();
        settings.Retro.VersionHost = "version.example"; // the room built ahead must ask no server
        settings.Ads.Enabled = true;
        var store = new RecordingStore();
        var caller = new TestWorld();
        var context = new GameContext(settings, new LaunchOptions()) { Store = store };
        World? built = null;
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            try
            {
                built = RoomRehearsal.Build(context, caller.Platform, 1280, 720);
            }
            catch (Exception e)
            {
                failure = e;
            }
        });
        thread.Start();
        Assert.True(thread.Join(HangGuard), "the room's build ahead hung");
        Assert.Null(failure);

        Assert.NotNull(built);
        Assert.NotNull(built.Graphics.MainCamera);
        Assert.Contains(built.FindAll<MeshRenderer>(), r => r.Owner.Name == "Desk Top");
        Assert.Same(caller.World, World.Current);
        Assert.Empty(caller.World.FindAll<MeshRenderer>());
        Assert.Equal("version.example", settings.Retro.VersionHost);
        Assert.True(settings.Ads.Enabled);
        Assert.Empty(store.Saved);
    }

    [Fact]
    public void The_settings_copy_for_the_room_built_ahead_carries_every_value_and_shares_nothing()
    {
        var settings = OfflineSettings.Create();
        settings.Retro.VersionHost = "version.example";
        settings.Ads.Enabled = true;
        settings.Audio.MusicVolume = 0.25f;
        settings.Survey.StartQuestion = 12;
        settings.Accessibility.Captions = !settings.Accessibility.Captions;
        settings.Input.Bindings["interact"] = "Key:F";
        settings.Ads.MidGameInterstitialAdUnitIds = ["first", "second"];
        var copy = RoomRehearsal.CopyOf(settings);
        // Compared through the reflection-based serializer, which knows nothing of the copy's own shape.
        var everything = new JsonSerializerOptions { Converters = { new JsonStringEnumConverter() } };
        Assert.Equal(JsonSerializer.Serialize(settings, everything), JsonSerializer.Serialize(copy, everything));
        Assert.NotSame(settings.Retro, copy.Retro);
        copy.Retro.VersionHost = "";
        copy.Input.Bindings["interact"] = "Key:G";
        copy.Ads.MidGameInterstitialAdUnitIds[0] = "changed";
        Assert.Equal("version.example", settings.Retro.VersionHost);
        Assert.Equal("Key:F", settings.Input.Bindings["interact"]);
        Assert.Equal("first", settings.Ads.MidGameInterstitialAdUnitIds[0]);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_title_hands_the_room_built_ahead_to_a_window_once_and_builds_none_without_one(bool window)
    {
        var settings = OfflineSettings.Create();
        settings.Loader.AutoContinueSeconds = 0; // the title waits for the player
        var test = new TestWorld(0.02f);
        if (window)
            test.World.Graphics.Device = new NoDevice();
        StillroomGame.Install(test.World, new GameContext(settings, new LaunchOptions()) { Store = new RecordingStore() });
        test.World.Scenes.LoadNow(StillroomGame.LoaderSceneIndex);
        test.Step((int)RoomPreload.FirstWorkerFrame); // the title's worker starts once its first frame is shown
        var prepared = RoomContent.Prepared;
        Assert.NotNull(prepared);
        Assert.True(SpinWait.SpinUntil(() => prepared.IsCompleted, HangGuard), "the title's worker hung");

        // The build ahead runs on a thread of its own: frames go on until its world is handed over.
        var handed = SpinWait.SpinUntil(() =>
        {
            test.Step();
            return test.World.Graphics.HiddenDrawPending;
        }, window ? HangGuard : TimeSpan.Zero);
        test.Step(5);

        Assert.Equal(window, handed);
        var other = test.World.Graphics.TakeHiddenDraw();
        Assert.Equal(window, other is not null);
        Assert.Equal(window ? 1 : 0, test.Log.Messages.Count(m => m.Contains("built ahead", StringComparison.Ordinal)));
        if (other is null)
            return;
        Assert.NotNull(other.Graphics.MainCamera);
        Assert.Null(other.Graphics.Device); // drawn through the window's device only while the backend draws it
        test.Step(5);
        Assert.False(test.World.Graphics.HiddenDrawPending); // once
        Assert.Equal(StillroomGame.LoaderSceneIndex, test.World.Scenes.ActiveIndex);
    }

    private sealed class NoDevice : IGraphicsDevice
    {
        public void Blit(RenderImage source, RenderImage destination, Material? material)
        {
        }
    }
}
