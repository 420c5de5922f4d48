using System.Numerics;

namespace Mainline.Engine.Tests.Audio;

public sealed class AudioSpatialTests
{
    public static TheoryData<Vector3, float, float, float> Places => new()
    {
        // offset from the listener (facing -Z, right +X), spatial blend, expected pan, expected gain
        { new Vector3(3, 0, 0), 1f, 0.9f, 1f },       // close on the right: full volume, right channel
        { new Vector3(-20, 0, 0), 1f, 0.1f, 0.25f },  // farther on the left: quieter, left channel
        { new Vector3(0, 0, -40), 1f, 0.5f, 0.125f }, // straight ahead: centred
        { new Vector3(-20, 0, 0), 0f, 0.5f, 1f },     // a flat (interface) sound ignores where it is
        { Vector3.Zero, 1f, 0.5f, 1f },               // at the listener: centred, not undefined
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void A_placed_sound_is_panned_to_its_side_and_fades_with_distance(Vector3 offset, float blend, float pan, float gain)
    {
        Assert.Equal(pan, AudioSpatial.Pan(offset, Vector3.UnitX, blend), 3);
        Assert.Equal(gain, AudioSpatial.Gain(offset.Length(), blend), 3);
    }
}
