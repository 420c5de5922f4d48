/*
 * Checks how a sequence places its pieces on one timeline, and how loops, a delay, a kill and an
 * early completion act on the whole of it. The tests build pieces that animate a Box, step the
 * host in frames of 1/60 s, and compare the box's value with what the elapsed time calls for.
 * Callback order is read from the box's Events list, which several pieces may share. Frame counts
 * add up within a test, so a later assert depends on all the steps before it.
 */
namespace Mainline.Tween.Tests;

public class SequenceTests : HostTest
{
    /// <summary>
    /// The linear ease keeps the value proportional to elapsed time, so an expected value follows
    /// from the frame count alone.
    /// </summary>
    private static Tweener<float> Linear(Box box, float end, float duration, string name)
        => Tweens.To(() => box.Value, v => box.Value = v, end, duration).SetEase(Ease.Linear)
            .OnStart(() => box.Events.Add(name + " start"))
            .OnComplete(() => box.Events.Add(name + " end"));

    [Fact]
    public void Appended_pieces_run_one_after_another_and_joined_ones_together()
    {
        var a = new Box();
        var b = new Box();
        var log = a.Events;
        var seq = Tweens.Sequence()
            .Append(Linear(a, 1f, 0.5f, "a"))
            .Append(Tweens.To(() => b.Value, v => b.Value = v, 1f, 0.5f).SetEase(Ease.Linear).OnComplete(() => log.Add("b end")))
            .Join(Tweens.DelayedCall(0.25f, () => log.Add("joined")))
            .AppendInterval(0.25f)
            .AppendCallback(() => log.Add("callback"))
            .OnComplete(() => log.Add("sequence end"));
        // 0.5 + 0.5 + 0.25 s. The joined call starts with b at 0.5 and is over at 0.75, inside b's
        // span, so it adds nothing, and the callback has no length.
        Assert.Equal(1.25f, seq.Duration, 4);

        Host.Step(15);
        Assert.Equal(0.5f, a.Value, 3);
        Assert.Equal(0f, b.Value);
        // 45 frames make 0.75 s, a quarter of a second into b, which is also the moment the joined
        // call is due.
        Host.Step(30);
        Assert.Equal(1f, a.Value);
        Assert.Equal(0.5f, b.Value, 3);
        Host.Step(30);
        Assert.Equal(new[] { "a start", "a end", "joined", "b end", "callback", "sequence end" }, log);
        Assert.False(seq.IsActive);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void A_later_piece_on_the_same_value_starts_from_where_the_earlier_one_ended()
    {
        var box = new Box();
        Tweens.Sequence()
            .Append(Linear(box, 1f, 0.5f, "first"))
            .Append(Linear(box, 3f, 0.5f, "second"));
        // At 0.75 s the second piece is half way from 1 to 3. Had it taken its start when it was
        // built, at 0, the value would be 1.5.
        Host.Step(45);
        Assert.Equal(2f, box.Value, 3);
        Host.Step(15);
        Assert.Equal(3f, box.Value);
    }

    [Fact]
    public void Inserted_pieces_run_at_their_time_whatever_the_order_they_were_added_in()
    {
        var box = new Box();
        var log = box.Events;
        Tweens.Sequence()
            .InsertCallback(0.5f, () => log.Add("at 0.5"))
            .Insert(0.25f, Tweens.DelayedCall(0f, () => log.Add("at 0.25")))
            .InsertCallback(0f, () => log.Add("at 0"));
        // 20 frames are 0.333 s: past the pieces at 0 and 0.25, short of the one at 0.5.
        Host.Step(20);
        Assert.Equal(new[] { "at 0", "at 0.25" }, log);
        Host.Step(20);
        Assert.Equal(new[] { "at 0", "at 0.25", "at 0.5" }, log);
    }

    [Fact]
    public void One_long_frame_passing_several_pieces_runs_them_all_in_order()
    {
        var box = new Box();
        var log = box.Events;
        Tweens.Sequence()
            .Append(Linear(box, 1f, 0.005f, "a"))
            .AppendCallback(() => log.Add("c"))
            .Append(Linear(box, 2f, 0.005f, "b"));
        // A frame lasts about 0.0167 s and the whole sequence 0.01 s, so both tweens and the
        // callback between them fall inside this step.
        Host.Step();
        Assert.Equal(new[] { "a start", "a end", "c", "b start", "b end" }, log);
        Assert.Equal(2f, box.Value);
    }

    [Fact]
    public void A_restarting_sequence_rewinds_its_pieces_and_replays_callbacks()
    {
        var box = new Box();
        int calls = 0;
        var seq = Tweens.Sequence()
            .Append(Tweens.To(() => box.Value, v => box.Value = v, 1f, 0.5f).SetEase(Ease.Linear))
            .AppendCallback(() => calls++)
            .SetLoops(3, LoopType.Restart);
        // 0.75 s is half way through the second 0.5 s pass. A value of 0.5 there shows the piece
        // went back to 0 first.
        Host.Step(30 + 15);
        Assert.Equal(1, calls);
        Assert.Equal(0.5f, box.Value, 3);
        Host.Step(45);
        Assert.Equal(3, calls);
        Assert.Equal(1f, box.Value);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void A_yoyo_sequence_plays_back_to_its_start()
    {
        var box = new Box();
        var seq = Tweens.Sequence()
            .Append(Tweens.To(() => box.Value, v => box.Value = v, 1f, 0.5f).SetEase(Ease.Linear))
            .Append(Tweens.To(() => box.Value, v => box.Value = v, 3f, 0.5f).SetEase(Ease.Linear))
            .SetLoops(2, LoopType.Yoyo);
        // 1.25 s is 0.25 s into the way back, which matches 0.75 s on the way there: half way from
        // 1 to 3. After 105 frames the matching time is 0.25 s, half way through the first piece.
        Host.Step(60 + 15);
        Assert.Equal(2f, box.Value, 3);
        Host.Step(30);
        Assert.Equal(0.5f, box.Value, 3);
        Host.Step(15);
        Assert.Equal(0f, box.Value);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void Pieces_belong_to_the_sequence_and_the_sequence_takes_a_delay()
    {
        var box = new Box();
        var piece = Linear(box, 1f, 0.5f, "a");
        var seq = Tweens.Sequence().Append(piece).SetDelay(0.5f);
        // The piece was created on its own, yet once appended only the sequence is counted.
        Assert.Equal(1, Tweens.ActiveCount);
        Host.Step(29);
        Assert.Equal(0f, box.Value);
        Assert.Empty(box.Events);
        Host.Step(16);
        Assert.Equal(0.5f, box.Value, 3);

        // Three refusals: a piece that already has a sequence, adding to a sequence that has begun
        // to run, and a piece that loops without end.
        Assert.Throws<ArgumentException>(() => Tweens.Sequence().Append(piece));
        Assert.Throws<InvalidOperationException>(() => seq.AppendInterval(1f));
        Assert.Throws<ArgumentException>(() => Tweens.Sequence().Append(Tweens.To(() => box.Value, v => box.Value = v, 1f, 1f).SetLoops(-1)));
    }

    [Fact]
    public void Killing_a_sequence_stops_its_pieces_where_they_are()
    {
        var box = new Box();
        var seq = Tweens.Sequence().Append(Linear(box, 1f, 1f, "a"));
        Host.Step(30);
        seq.Kill();
        Host.Step(60);
        Assert.Equal(0.5f, box.Value, 3);
        Assert.Equal(new[] { "a start" }, box.Events);
    }

    [Fact]
    public void Completing_a_sequence_finishes_every_piece_in_order()
    {
        var box = new Box();
        var seq = Tweens.Sequence()
            .Append(Linear(box, 1f, 1f, "a"))
            .Append(Linear(box, 5f, 1f, "b"))
            .OnComplete(() => box.Events.Add("done"));
        // Ten frames leave b unstarted, so Complete has to run its start as well as its end, after
        // a's end.
        Host.Step(10);
        seq.Complete();
        Assert.Equal(5f, box.Value);
        Assert.Equal(new[] { "a start", "a end", "b start", "b end", "done" }, box.Events);
    }
}
