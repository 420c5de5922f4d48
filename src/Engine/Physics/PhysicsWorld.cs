namespace Mainline.Engine;

/// <summary>Trigger overlaps and queries of one context. Stepped once per physics step.</summary>
public sealed class PhysicsWorld
{
    private readonly EngineContext _ctx;

    internal PhysicsWorld(EngineContext ctx) => _ctx = ctx;

    internal EngineContext Context => _ctx;

    /// <summary>Computes overlaps and raises trigger enter / stay / exit.</summary>
    internal void Step()
    {
    }
}
