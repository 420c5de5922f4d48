namespace Mainline.Engine;

/// <summary>An operation that finishes over several frames (scene load, web request, bundle load). Yield it to wait.</summary>
public class AsyncOperation : CustomYieldInstruction
{
    private Action<AsyncOperation>? _completed;

    public bool IsDone { get; private set; }

    public virtual float Progress { get; protected set; }

    /// <summary>Raised once on the main thread when the operation finishes; added after that, it runs at once.</summary>
    public event Action<AsyncOperation> Completed
    {
        add
        {
            if (IsDone) value(this);
            else _completed += value;
        }
        remove => _completed -= value;
    }

    public override bool KeepWaiting => !IsDone;

    /// <summary>Marks the operation done and raises <see cref="Completed"/>.</summary>
    protected internal void Complete()
    {
        if (IsDone) return;
        IsDone = true;
        Progress = 1f;
        var cb = _completed;
        _completed = null;
        if (cb is null) return;
        if (cb.HasSingleTarget) { Call(cb); return; }
        // One failing listener must not keep the others from hearing.
        foreach (var h in cb.GetInvocationList()) Call((Action<AsyncOperation>)h);
    }

    private void Call(Action<AsyncOperation> handler)
    {
        try { handler(this); }
        catch (Exception e) { Debug.LogException(e); }
    }

    protected internal void SetProgress(float p) => Progress = p;
}
