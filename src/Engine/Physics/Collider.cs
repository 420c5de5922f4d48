namespace Mainline.Engine;

/// <summary>A collision or trigger volume. (Shapes and the physics world live beside this file.)</summary>
public abstract class Collider : Behaviour
{
    public bool IsTrigger { get; set; }
}
