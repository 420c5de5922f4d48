/*
 * Moves a tagged train through a trigger volume and checks that signalcontrol swaps the green
 * object for the red one and keeps it so after the train has left. The position is set directly,
 * and the steps after each move let the engine notice the contact.
 */
using System.Numerics;
using Mainline.Engine;

namespace Mainline.Game.Tests.Run;

public sealed class SignalTests
{
    [Fact]
    public void PassingTrainSetsTheSignalToDangerForGood()
    {
        using var host = new HeadlessHost();
        GameObject red = null!, green = null!, train = null!;
        host.AddScene("S", _ =>
        {
            red = new GameObject("Red");
            green = new GameObject("Green");
            red.SetActive(false);
            var volume = new GameObject("Volume");
            volume.AddComponent<BoxCollider>().IsTrigger = true;
            var s = volume.AddComponent<signalcontrol>();
            s.Red = red;
            s.Green = green;
            train = new GameObject("Loco") { Tag = "Loco" };
            train.Transform.Position = new Vector3(0, 0, -5);
            train.AddComponent<BoxCollider>();
        });
        host.LoadScene("S");
        host.Step(3);
        Assert.True(green.ActiveSelf && !red.ActiveSelf);
        train.Transform.Position = Vector3.Zero;
        host.Step(3);
        Assert.True(red.ActiveSelf && !green.ActiveSelf);
        // The train is now past the volume, and the lamps must not change back.
        train.Transform.Position = new Vector3(0, 0, 10);
        host.Step(3);
        Assert.True(red.ActiveSelf && !green.ActiveSelf);
    }
}
