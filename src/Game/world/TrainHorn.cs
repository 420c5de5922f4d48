using Mainline.Engine;
using Mainline.Rail;

/// <summary>Sounds the locomotive's horn from the front of the train when the driver honks.</summary>
public sealed class TrainHorn : Behaviour
{
    public Locomotive? locomotive;
    public AudioSource? source;
    public AudioClip? horn;

    protected override void OnEnable()
    {
        if (locomotive) locomotive!.Honked += Sound;
    }

    protected override void OnDisable()
    {
        if (locomotive) locomotive!.Honked -= Sound;
    }

    private void Sound()
    {
        if (!source || horn is null) return;
        // A second press restarts the call rather than stacking a second horn on it.
        source!.Clip = horn;
        source.Play();
    }
}
