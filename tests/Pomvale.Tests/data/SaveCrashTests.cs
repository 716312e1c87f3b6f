using System.Diagnostics;
using Pomvale.Data;

namespace Pomvale.Tests.Data;

/// <summary>Kills a process at random points of its saves: the profile left behind always loads, old or new.</summary>
public sealed class SaveCrashTests : TempDataFolder
{
    private static string Child => Path.Combine(AppContext.BaseDirectory, "Pomvale.SaveCrashChild.dll");

    [Fact]
    public void Killing_a_save_never_leaves_a_profile_that_fails_to_load()
    {
        var rng = new Random(1223);
        var level = 1;
        for (int round = 0; round < 30; round++)
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
            psi.ArgumentList.Add(Child);
            psi.ArgumentList.Add(Folder);
            psi.ArgumentList.Add(level.ToString(System.Globalization.CultureInfo.InvariantCulture));
            using var child = Process.Start(psi)!;
            var lastSaved = level - 1;
            var saves = rng.Next(1, 6);
            for (int i = 0; i < saves; i++)
            {
                var line = child.StandardOutput.ReadLine();
                Assert.NotNull(line);
                lastSaved = int.Parse(line!["saved ".Length..], System.Globalization.CultureInfo.InvariantCulture);
            }
            // Land somewhere inside the next save: a random spin of up to a few milliseconds.
            var spin = Stopwatch.StartNew();
            var until = rng.NextDouble() * 25.0;
            while (spin.Elapsed.TotalMilliseconds < until) Thread.SpinWait(20);
            child.Kill();
            child.WaitForExit();

            var loaded = FileExtend.LoadData<GameData>("GameData");
            Assert.True(loaded is not null, $"round {round}: no profile after a kill following save {lastSaved}");
            Assert.InRange(loaded!.user!.level, lastSaved, lastSaved + 64);
            Assert.Empty(Directory.GetFiles(Folder, "*unreadable*"));
            Assert.Equal(loaded.user.level % 2 == 0 ? 20000 : 3, loaded.weapons!.Count);
            // One save's content throughout, not the start of one and the rest of another.
            Assert.All(loaded.weapons, w => Assert.EndsWith("_" + loaded.user.level, w.id));
            level = loaded.user.level + 1;
        }
    }
}
