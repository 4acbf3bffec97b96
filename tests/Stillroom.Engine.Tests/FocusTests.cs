/*
 * Checks that suppressed focus wins over the focus a host backend reports. Each frame lets the
 * host write its window state first and then runs the world, and a watcher component records the
 * focus changes it is told of.
 */
using Stillroom.Engine.Core;
using Stillroom.Engine.Hosting;
using Stillroom.Engine.Testing;

namespace Stillroom.Engine.Tests;

public class FocusTests
{
    private sealed class Watcher : Component
    {
        public List<bool> Changes { get; } = [];

        protected internal override void OnFocusChanged(bool hasFocus) => Changes.Add(hasFocus);
    }

    [Fact]
    public void Suppressed_focus_reads_as_lost_even_while_the_host_writes_the_window_focus_every_frame()
    {
        var test = new TestWorld();
        var watcher = test.World.CreateObject("w").Add(new Watcher());
        using var host = new HeadlessBackend();
        void Frame()
        {
            host.BeginFrame(test.World);
            test.World.RunFrame(0.02f, test.Now + 0.02);
        }

        Frame();
        test.World.App.FocusSuppressed = true;
        Frame();
        // The second suppressed frame makes the host write its focus once more; if that write
        // leaked through, the watcher would record extra changes between the expected false and
        // the final true.
        Frame();
        Assert.False(test.World.App.HasFocus);
        test.World.App.FocusSuppressed = false;
        Frame();

        Assert.True(test.World.App.HasFocus);
        Assert.Equal([true, false, true], watcher.Changes);
    }
}
