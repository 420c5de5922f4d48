using Mainline.Engine;
using Raylib_cs;

namespace Mainline.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        int maxFrames = -1;
        for (int i = 0; i < args.Length; i++)
            if (args[i] == "--frames" && i + 1 < args.Length) maxFrames = int.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture);

        var ctx = new EngineContext(new EngineOptions { ScreenWidth = 1280, ScreenHeight = 720, Log = new LogSink { WriteToConsole = true } });
        ctx.MakeCurrent();
        ctx.Scenes.Register("Empty", static _ => { });
        ctx.Scenes.LoadNow("Empty");

        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(1280, 720, "Mainline");
        Raylib.SetTargetFPS(60);
        int frames = 0;
        while (!Raylib.WindowShouldClose() && !ctx.QuitRequested && (maxFrames < 0 || frames < maxFrames))
        {
            ctx.Input.BeginFrame();
            ctx.RunFrame(Raylib.GetFrameTime(), () =>
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Raylib_cs.Color(22, 33, 58, 255));
                Raylib.DrawText("Mainline", 40, 40, 40, new Raylib_cs.Color(245, 247, 250, 255));
                Raylib.EndDrawing();
            });
            frames++;
        }
        Raylib.CloseWindow();
        return 0;
    }
}
