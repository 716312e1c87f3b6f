/*
 * Runs the song import component against a temporary data folder and checks that the stage list
 * follows the song library. One wave file is put straight into the library folder before the first
 * step, a second is dropped together with a folder, and a third is imported and removed through
 * SongLibrary while the world runs. Results arrive through the static OnImported event, so the
 * handler is taken off again in the finally block.
 */
using Pomvale.Data;
using Pomvale.Engine;
using Pomvale.Screens;
using Pomvale.Tests.Audio;
using Pomvale.Tests.Data;

namespace Pomvale.Tests.Screens;

public sealed class SongImportsTests : TempDataFolder
{
    [Fact]
    public void Dropped_and_hand_placed_files_become_stages_and_a_dropped_folder_is_refused()
    {
        Directory.CreateDirectory(SongLibrary.Folder);
        var placed = Path.Combine(SongLibrary.Folder, "placed by hand.wav");
        System.IO.File.WriteAllBytes(placed, SongFixtures.Wav(21));
        var dropped = File("dropped.wav");
        System.IO.File.WriteAllBytes(dropped, SongFixtures.Wav(23, "Dropped In"));
        Directory.CreateDirectory(File("a folder"));

        using var w = new AudioWorld();
        var data = w.Object("Data").AddComponent<DataManager>();
        data.loadOnStart = false;
        data.stageDatas = new StageDatas { list = [new StageData { id = "default", isUnlocked = true, isSelected = true }] };
        var imports = w.Object("Songs").AddComponent<SongImports>();
        var results = new List<SongImport>();
        Action<SongImport> seen = results.Add;
        SongImports.OnImported += seen;
        try
        {
            w.Step();
            FileDrop.Raise([dropped, File("a folder")]);
            // Three results are due: two songs and one refusal for the folder.
            Assert.True(w.StepUntil(() => results.Count == 3, TimeSpan.FromMinutes(2)));
        }
        finally
        {
            SongImports.OnImported -= seen;
        }

        Assert.Equal(["Dropped In", "placed by hand"], results.Where(r => r.Ok).Select(r => r.Song!.name));
        Assert.Contains("is a folder", results.Single(r => !r.Ok).Refusal);
        // The default stage stays first and the songs follow in the order their results came, so
        // an import appends to the list and does not rebuild it.
        Assert.Equal(["default", .. results.Where(r => r.Ok).Select(r => r.Song!.id)], data.stageDatas.list!.Select(s => s.id));
        // The hand-placed copy gave way to the one stored under its id; the dropped original is the player's.
        Assert.False(System.IO.File.Exists(placed));
        Assert.True(System.IO.File.Exists(dropped));
        Assert.Null(imports.Current);

        // The command line adds and removes songs while the game runs: the stages follow within a look or two.
        System.IO.File.WriteAllBytes(File("by command.wav"), SongFixtures.Wav(22, "By Command"));
        var byCommand = SongLibrary.Import(File("by command.wav"), new OnsetBeatTracker()).Song!;
        w.RunFor(2 * SongImports.WatchSeconds + 0.1);
        // Nothing is raised through FileDrop this time, so the stage can only come from the
        // component's own look at the library.
        Assert.Contains(data.stageDatas.list!, s => s.id == byCommand.id);
        SongLibrary.Remove(byCommand.id);
        w.RunFor(2 * SongImports.WatchSeconds + 0.1);
        Assert.DoesNotContain(data.stageDatas.list!, s => s.id == byCommand.id);
    }
}
