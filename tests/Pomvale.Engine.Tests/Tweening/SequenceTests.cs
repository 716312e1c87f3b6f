/*
 * Builds tween sequences on a fresh World and steps it through game time, checking where the
 * members stand and which callbacks have run. The tests cover the layout of one timeline, killing
 * with and without completion, and restart loops. Run advances in frames of at most 0.25 seconds,
 * and the times used are multiples of that, so the checks fall on frame ends.
 */
using System.Numerics;

namespace Pomvale.Engine.Tests.Tweening;

public class SequenceTests
{
    [Fact]
    public void Append_join_insert_interval_and_callbacks_run_on_one_timeline()
    {
        var world = new World();
        var t = new GameObject("a").transform;
        var log = new List<string>();
        var seq = Tween.Sequence()
            .Append(t.DOLocalMoveX(1f, 1f).SetEase(Ease.Linear))
            .Join(t.DOScale(2f, 0.5f).SetEase(Ease.Linear))
            .AppendCallback(() => log.Add($"cb {t.localPosition.X}"))
            .AppendInterval(0.5f)
            .Append(t.DOLocalMoveX(3f, 1f).SetEase(Ease.Linear))
            .InsertCallback(0.25f, () => log.Add("early"))
            .OnComplete(() => log.Add("done"));
        // The first move fills 0 to 1 with the scale joined at its start, the callback sits at 1,
        // the interval runs to 1.5 and the second move to 2.5. The callback inserted at 0.25 adds
        // no length.
        Assert.Equal(2.5f, seq.Duration);

        world.Run(0.5);
        Assert.Equal((0.5f, 2f), (t.localPosition.X, t.localScale.X));
        Assert.Equal(["early"], log);
        world.Run(0.5);
        Assert.Equal(["early", "cb 1"], log);
        world.Run(0.5);
        Assert.Equal(1f, t.localPosition.X);
        world.Run(0.5);
        // The second move starts from where the first one ended.
        Assert.Equal(2f, t.localPosition.X, 4);
        world.Run(0.5);
        Assert.Equal(3f, t.localPosition.X);
        Assert.Equal(["early", "cb 1", "done"], log);
        Assert.Equal(0, world.Tweens.Count);
    }

    [Fact]
    public void Killing_a_sequence_stops_its_members_and_completing_it_jumps_them_to_their_ends()
    {
        var world = new World();
        var a = new GameObject("a").transform;
        var b = new GameObject("b").transform;
        var s1 = Tween.Sequence().Append(a.DOLocalMoveX(1f, 1f)).Append(a.DOLocalMoveY(1f, 1f)).SetId("s1");
        Tween.Sequence().Append(b.DOLocalMoveX(1f, 1f)).Append(b.DOLocalMoveY(1f, 1f)).SetId("s2");
        world.Run(0.5);
        Tween.Kill("s1");
        Tween.Kill("s2", complete: true);
        // Read after the kill and compared after two more seconds, so the check holds whatever the
        // default ease gives at half time.
        var ax = a.localPosition.X;
        world.Run(2);
        Assert.Equal(ax, a.localPosition.X);
        Assert.Equal(0f, a.localPosition.Y);
        Assert.Equal(new Vector3(1, 1, 0), b.localPosition);
        Assert.False(s1.IsActive());

        // A silent finish puts every member at its end and calls nobody.
        var c = new GameObject("c").transform;
        var calls = 0;
        Tween.Sequence().Append(c.DOLocalMoveX(1f, 1f).OnComplete(() => calls++)).AppendCallback(() => calls++)
            .Append(c.DOLocalMoveY(2f, 1f)).OnComplete(() => calls++).SetId("s3");
        world.Step(0.25);
        // The count is 1 for the whole sequence; its two moves are not counted on their own.
        Assert.Equal(1, Tween.Kill("s3", true, withCallbacks: false));
        world.Run(2);
        Assert.Equal((new Vector3(1, 2, 0), 0), (c.localPosition, calls));
    }

    [Fact]
    public void Restart_loops_replay_every_member_and_callback()
    {
        var world = new World();
        var box = 0;
        var t = new GameObject("a").transform;
        Tween.Sequence()
            .Append(t.DOLocalMoveX(1f, 0.5f).SetEase(Ease.Linear))
            .AppendCallback(() => box++)
            .SetLoops(3);
        // One loop lasts 0.5 seconds, so 0.75 is one full loop with its callback plus half of the
        // second, which started again from 0. The two later runs reach 1.75, past the end at 1.5,
        // and the third loop leaves x at 1.
        world.Run(0.75);
        Assert.Equal(1, box);
        Assert.Equal(0.5f, t.localPosition.X, 4);
        world.Run(0.5);
        world.Run(0.5);
        Assert.Equal(3, box);
        Assert.Equal(1f, t.localPosition.X);
    }
}
