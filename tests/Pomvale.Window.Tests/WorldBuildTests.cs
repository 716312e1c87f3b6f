using Pomvale.Engine;
using Pomvale.Engine.MonoGame;

namespace Pomvale.Window.Tests;

public class WorldBuildTests
{
    [Fact]
    public void A_build_runs_on_its_own_thread_and_what_it_made_is_whole_once_waited_for()
    {
        var world = new World();
        var caller = Environment.CurrentManagedThreadId;
        var builtOn = -1;
        using var release = new ManualResetEventSlim();
        var build = WorldBuild.Start(() =>
        {
            builtOn = Environment.CurrentManagedThreadId;
            release.Wait();
            for (int i = 0; i < 500; i++) new GameObject("Built " + i);
        });
        // The caller is free meanwhile: the build is held until the caller lets it go.
        Assert.False(build.IsDone);
        release.Set();
        build.Wait();
        Assert.True(build.IsDone);
        Assert.NotEqual(caller, builtOn);
        Assert.Equal(500, world.Roots.Count);
        Assert.Equal("Built 499", world.Roots[^1].name);
    }

    [Fact]
    public void A_failed_build_is_rethrown_to_every_waiter_or_handed_back_quietly()
    {
        var build = WorldBuild.Start(() => throw new FormatException("the scene is damaged"));
        Assert.Equal("the scene is damaged", Assert.Throws<FormatException>(build.Wait).Message);
        // A second wait (the host's end of run) sees the same failure, without throwing when asked quietly.
        Assert.Throws<FormatException>(build.Wait);
        Assert.IsType<FormatException>(build.WaitQuietly());
        Assert.Null(WorldBuild.Start(() => { }).WaitQuietly());
    }

    [WindowFact]
    public void The_game_builds_its_scenes_while_the_window_opens_and_reaches_the_main_screen()
    {
        var dir = Path.Combine(Path.GetTempPath(), "pomvale-build-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (code, stderr) = DesktopProcess.RunUntil("the main screen takes taps", "--show", "main", "--debug", "--mute", "--offline", "--data-dir", dir);
            Assert.True(code == 0, $"exit {code}: {stderr}");
            Assert.Matches(@"\[Host\] window and GL context in \d+ ms, the renderer in \d+ ms; waited \d+ ms more for the world", stderr);
            // The scenes were built before the first frame: it found the interface it hands the main screen to.
            Assert.DoesNotContain("[SceneLoader]", stderr);
            Assert.Contains("[Pomvale] scenes built", stderr);
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }
}
