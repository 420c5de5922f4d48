using Mainline.Engine;

namespace Mainline.Tween.Tests;

/// <summary>A fresh engine "process" at 60 frames a second.</summary>
public abstract class HostTest : IDisposable
{
    protected readonly HeadlessHost Host = new();

    /// <summary>A float the tests animate.</summary>
    protected sealed class Box
    {
        public float Value;
        public List<string> Events { get; } = new();
    }

    public void Dispose()
    {
        Host.Dispose();
        GC.SuppressFinalize(this);
    }
}
