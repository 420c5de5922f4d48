/*
 * Guards the promise that running tweens create no garbage. It starts endless tweens of many
 * kinds, lets them warm up so one-time allocations are over, then compares the thread's allocated
 * byte count before and after 300 frames.
 */
using System.Numerics;
using Mainline.Engine;

namespace Mainline.Tween.Tests;

public class AllocationTests : HostTest
{
    [Fact]
    public void Running_tweens_allocate_nothing_per_frame()
    {
        var boxes = new Box[100];
        for (int i = 0; i < boxes.Length; i++)
        {
            var box = boxes[i] = new Box();
            // The modulo spreads the 100 tweens over ease values 0 to 30, so each is used at least
            // three times.
            Tweens.To(() => box.Value, v => box.Value = v, 1f, 0.7f).SetLoops(-1, LoopType.Yoyo).SetEase((Ease)(i % 31));
        }
        for (int i = 0; i < 50; i++)
        {
            var t = new GameObject("mover" + i).Transform;
            t.TweenLocalMove(new Vector3(i, 1, 2), 1.3f).SetLoops(-1, LoopType.Restart);
            t.TweenLocalRotate(new Vector3(0, 720, 0), 2f, RotateMode.Add).SetLoops(-1).SetRealTime();
            t.TweenScale(2f, 0.9f).SetLoops(-1, LoopType.Yoyo);
        }
        var seqBox = new Box();
        Tweens.Sequence()
            .Append(Tweens.To(() => seqBox.Value, v => seqBox.Value = v, 1f, 0.3f))
            .AppendInterval(0.2f)
            .AppendCallback(() => seqBox.Events.Clear())
            .Join(Tweens.To(() => seqBox.Value, v => seqBox.Value = v, 0f, 0.4f))
            .SetLoops(-1, LoopType.Yoyo);
        string typed = "";
        TweenTexts.Typing(s => typed = s, "Welcome aboard", 0.5f).SetLoops(-1);

        Host.Step(120); // warm up: every loop has turned at least once, every prefix made
        int active = Tweens.ActiveCount;

        // The engine's own frame allocates nothing either, so any byte here is the tweens'.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Host.Step(300);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // The count must be unchanged, or zero bytes could simply mean that tweens had ended.
        Assert.Equal(active, Tweens.ActiveCount);
        Assert.Equal(0, allocated);
    }
}
