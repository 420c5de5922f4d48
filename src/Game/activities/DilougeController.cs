using Mainline.Engine;

/// <summary>Marks the dialogue panel's object in the scene; it has no behaviour of its own.</summary>
public sealed class DilougeController : Behaviour
{
}
