using Mainline.Engine;
using oakhavenstudio.custommode.modules;

namespace Mainline.Game.Authoring.Yard;

/// <summary>
/// A word from the guide at a place on the track: the first time the train's current locomotive enters
/// the volume (only <see cref="locomotive"/>, when one is named) she says line <see cref="line"/>.
/// </summary>
public sealed class GuideCue : Behaviour
{
    public GameObject? locomotive;
    public int line;
    public bool said;

    protected override void OnTriggerEnter(Collider other)
    {
        if (said) return;
        var current = customModeModules.currentLoco;
        if (current == null || other.GameObject != current.GameObject) return;
        if (locomotive != null && locomotive != current.GameObject) return;
        said = true;
        Dilouge.instance?.PlayDialogue(line);
    }
}
