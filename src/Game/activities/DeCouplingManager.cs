using Mainline.Engine;

/// <summary>Marks the decoupling activity's mission object; the activity's work is done by its stop and the guide's lines.</summary>
public sealed class DeCouplingManager : Behaviour
{
}
