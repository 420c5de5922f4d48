/// <summary>
/// The washing plant's own dialogue player: the guide's panel as the route scenes have it, which says
/// its first line as soon as the plant scene starts. It leaves the station announcements alone and has
/// no pantograph line.
/// </summary>
public sealed class WashingPlant : DialoguePlayer
{
    protected override void Start() => PlayDialogue(0);
}
