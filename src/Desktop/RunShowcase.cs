/*
 * Counts frames and acts at fixed distances from the end of a run whose length is known
 * beforehand. Attach registers the ticker only when an option asks for something; after that Tick
 * alone drives it, comparing the frames left with exact numbers so that each action fires on a
 * single tick. Longer scenarios are chains in which an earlier step sets the stage for a later
 * one, so their order and gaps matter.
 */
using Mainline.Engine;
using Mainline.Sdks.Weather;

namespace Mainline.Desktop;

/// <summary>
/// For looking at a run from the command line: shortly before the last frame opens a run screen
/// (--show) or strikes lightning (--lightning), as a player would.
/// </summary>
internal sealed class RunShowcase : IFrameTicker
{
    private readonly DesktopOptions _options;
    private int _frame;

    private RunShowcase(DesktopOptions options) => _options = options;

    public static void Attach(EngineContext ctx, DesktopOptions options)
    {
        if (options.Show is null && !options.Lightning) return;
        ctx.AddTicker(FramePhase.EarlyUpdate, new RunShowcase(options));
    }

    public void Tick(EngineContext context)
    {
        _frame++;
        int last = _options.Frames;
        // Without a frame limit there is no end to count back from. With 300 frames, left is 40 on
        // tick 260, and a run of 40 frames or fewer never reaches that step, since the first tick
        // already sees 39.
        if (last <= 0) return;
        int left = last - _frame;
        var pause = EngineObject.FindObjectOfType<PauseMenu>();
        var photo = EngineObject.FindObjectOfType<ScreenshotManager>(includeInactive: true);
        switch (_options.Show)
        {
            case "pause":
                if (left == 40) pause?.EnablePause();
                break;
            case "photo" or "preview" or "saved":
                if (left == 110) pause?.EnablePause();
                if (left == 70) pause?.OpenPhotoMode();
                if (left == 30 && _options.Show != "photo") photo?.CaptureScreenShot();
                if (left == 15 && _options.Show == "saved") photo?.SaveToGallery();
                break;
            case "timeofday":
                if (left == 20) EngineObject.FindObjectOfType<WeatherTimeManager>(includeInactive: true)?.onWeatherPannelEnable();
                break;
        }
        if (_options.Lightning && left == 1) EngineObject.FindObjectOfType<Lightning>()?.Strike(1f);
    }
}
