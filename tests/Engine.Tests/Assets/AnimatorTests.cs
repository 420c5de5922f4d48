/*
 * Pins down how an Animator keeps named, typed parameters, reports their changes and drives its
 * controller. Each test puts an Animator on a new GameObject; the host supplies the frames through
 * Step and the log in which warnings are counted. xUnit creates a new instance of the class for
 * each test, so host and log start fresh.
 */
using Mainline.Engine;

namespace Mainline.Engine.Tests.Assets;

public sealed class AnimatorTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Parameters_of_each_type_read_back_and_unknown_names_give_defaults()
    {
        var a = new GameObject("panto").AddComponent<Animator>();
        a.SetBool("pantoUp", true);
        a.SetInteger("gear", -3);
        a.SetFloat("speed", 0.25f);
        a.SetTrigger("EnableVibration");
        Assert.Equal((true, -3, 0.25f, true), (a.GetBool("pantoUp"), a.GetInteger("gear"), a.GetFloat("speed"), a.IsTriggerSet("EnableVibration")));
        Assert.Equal((false, 0, 0f), (a.GetBool("nothing"), a.GetInteger("nothing"), a.GetFloat("nothing")));
        // Only the first letter's case differs from the name set above, so names are
        // case-sensitive.
        Assert.False(a.GetBool("PantoUp"));
        a.ResetTrigger("EnableVibration");
        Assert.False(a.IsTriggerSet("EnableVibration"));
    }

    [Fact]
    public void Setting_parameters_every_frame_allocates_nothing()
    {
        var a = new GameObject("loco").AddComponent<Animator>();
        void Drive(int i)
        {
            a.SetFloat("speed", i * 0.5f);
            a.SetInteger("gear", i % 4);
            a.SetBool("pantoUp", (i & 1) == 0);
            a.SetTrigger("horn");
            a.ConsumeTrigger("horn");
        }
        // The first call stays outside the measurement, as creating the parameters may allocate.
        // The 199 calls after it must reuse them.
        Drive(0);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 1; i < 200; i++) Drive(i);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // The last i is 199, and 199 * 0.5 = 99.5, which shows that the measured calls really
        // stored their values.
        Assert.Equal(99.5f, a.GetFloat("speed"));
    }

    [Fact]
    public void A_setter_of_another_type_leaves_the_parameter_and_warns()
    {
        var a = new GameObject("brush").AddComponent<Animator>();
        a.SetBool("ToggleBrushes", true);
        a.SetFloat("ToggleBrushes", 2f);
        Assert.True(a.GetBool("ToggleBrushes"));
        // The first setter fixed the type as bool, so reading it as a float gives the default. The
        // single warning belongs to the setter; this read adds none.
        Assert.Equal(0f, a.GetFloat("ToggleBrushes"));
        Assert.Single(_host.Log.Entries, e => e.Level == LogLevel.Warning);
    }

    [Fact]
    public void Changes_are_announced_once_per_change()
    {
        var a = new GameObject("a").AddComponent<Animator>();
        var seen = new List<string>();
        a.ParameterChanged += (_, name) => seen.Add(name);
        a.SetBool("b", true);
        a.SetBool("b", true);
        a.SetTrigger("t");
        a.SetTrigger("t");
        a.SetFloat("f", 0f);
        // Repeating a value or setting a trigger already set is no change, and neither is giving a
        // new float its default of 0.
        Assert.Equal(new[] { "b", "t" }, seen);
    }

    [Fact]
    public void The_controller_runs_each_frame_at_the_animators_speed_and_consumes_triggers_once()
    {
        var a = new GameObject("a").AddComponent<Animator>(x => x.Speed = 2f);
        float clock = 0f;
        int fired = 0;
        a.Controller = (an, dt) =>
        {
            clock += dt;
            if (an.ConsumeTrigger("go")) fired++;
        };
        a.SetTrigger("go");
        _host.Step(60);
        // Sixty frames make one second, doubled by Speed to 2. The trigger is consumed in the
        // first frame, so the other 59 find nothing.
        Assert.Equal(2f, clock, 3);
        Assert.Equal(1, fired);
        a.Enabled = false;
        _host.Step(60);
        Assert.Equal(2f, clock, 3);
    }

    [Fact]
    public void A_copy_has_its_own_parameters()
    {
        var a = new GameObject("loco").AddComponent<Animator>();
        a.SetBool("pantoUp", false);
        var copy = EngineObject.Instantiate(a.GameObject).GetComponent<Animator>()!;
        copy.SetBool("pantoUp", true);
        // The parameter exists before the copy is made, so storage shared between the two would
        // show up here as true.
        Assert.False(a.GetBool("pantoUp"));
        Assert.True(copy.GetBool("pantoUp"));
    }
}
