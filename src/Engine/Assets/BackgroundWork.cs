namespace Mainline.Engine;

/// <summary>
/// Work done off the main thread whose result is handed back on it. Headless contexts do the work at
/// once and hand the result over in the next frame, so tests on a simulated clock see the same frame order
/// every run.
/// </summary>
public static class BackgroundWork
{
    /// <param name="onError">Turns an unexpected failure of the work into a result, so the waiting operation still ends.</param>
    public static void Run<T>(EngineContext ctx, Func<T> work, Action<T> onMainThread, Func<Exception, T> onError)
    {
        T Guarded()
        {
            try { return work(); }
            catch (Exception e) { return onError(e); }
        }
        if (ctx.Headless)
        {
            var result = Guarded();
            ctx.Post(() => onMainThread(result));
            return;
        }
        Task.Run(Guarded).ContinueWith(t => ctx.Post(() => onMainThread(t.Result)), TaskScheduler.Default);
    }
}
