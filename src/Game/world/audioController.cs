using Mainline.Engine;
using Mainline.Rail;

#pragma warning disable CS8981

/// <summary>The six running clips an older running-noise player takes from its model.</summary>
public sealed class audioStorage : Behaviour
{
    public List<AudioClip> clips = new();
}

/// <summary>
/// The older running-noise player: one of six clips by speed (standing, then every 20 km/h up to 80
/// and over), taken from the sibling <see cref="audioStorage"/> when it first runs.
/// </summary>
public sealed class audioController : Behaviour
{
    public Locomotive? trainScript;
    public AudioSource? source;
    public List<AudioClip> clips = new();
    public bool isCoach;

    protected override void Start()
    {
        if (GetComponent<audioStorage>() is { } storage) clips = new List<AudioClip>(storage.clips);
    }

    /// <summary>The clip index for a signed speed.</summary>
    public static int IndexFor(float s) => s <= 0f ? 0 : s <= 20f ? 1 : s <= 40f ? 2 : s <= 60f ? 3 : s <= 80f ? 4 : 5;

    protected override void Update()
    {
        if (!trainScript || !source) return;
        float s = trainScript!.SpeedKmh;
        if (s <= 0f && isCoach)
        {
            source!.Stop();
            source.Clip = null;
            return;
        }
        int index = IndexFor(s);
        if (index >= clips.Count) return;
        var clip = clips[index];
        if (ReferenceEquals(source!.Clip, clip)) return;
        source.Stop();
        source.Clip = clip;
        source.Play();
    }
}
