/*
 * Follows one song's score through removal, a later session whose catalogue lacks the song, and
 * the song's return, with stageSaveList as the link between the two catalogues.
 */
using Pomvale.Data;

namespace Pomvale.Tests.Data;

public class SongStagesTests
{
    private static StageDatas Catalogue() => new() { list = [new StageData { id = "default", name = "Default", isUnlocked = true, isSelected = true }] };

    [Fact]
    public void A_removed_song_keeps_its_record_in_the_profile_and_takes_it_back_when_it_returns()
    {
        var song = new SongInfo { id = "song-0011223344556677", name = "Night Drive", artist = "The Pomvales", file = "x.ogg" };
        var stages = Catalogue();
        SongStages.AddTo(stages, [song]);
        // Adding the same song again must leave the list alone, so its id appears once, after the
        // default stage.
        SongStages.AddTo(stages, [song]);
        Assert.Equal(["default", song.id], stages.list!.Select(s => s.id));
        var stage = stages.list![1];
        Assert.Equal(("Night Drive", "The Pomvales", "Songs/" + song.id), (stage.name, stage.description, stage.trackDatas![0].urlMp3));

        stage.score = 4200;
        // The song is current when it is removed, so the selection has to fall back to the default
        // stage and the kept record has to be unselected.
        stages.Current = stage;
        SongStages.RemoveFrom(stages, song.id);
        Assert.Equal("default", stages.Current!.id);
        var saved = stages.stageSaveList;
        Assert.Contains(saved, s => s.id == song.id && s.score == 4200 && !s.isSelected);

        // A later session loads the profile without the song in its catalogue, saves, then the song comes back.
        var next = Catalogue();
        // This catalogue has no stage for the id, yet the record must stay in the next save list.
        next.ConvertToData(saved);
        Assert.Contains(next.stageSaveList, s => s.id == song.id && s.score == 4200);
        SongStages.AddTo(next, [song]);
        Assert.Equal(4200, next.list!.Single(s => s.id == song.id).score);
        Assert.Single(next.stageSaveList, s => s.id == song.id);
    }
}
