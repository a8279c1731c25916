using System.Diagnostics;
using System.Globalization;
using Hauler.Content.Host;
using Hauler.Desktop.Render;
using Hauler.Engine;
using Raylib_cs;

namespace Hauler.Bench;

/// <summary>
/// <c>hitch WxH SECONDS</c>: level 10 driven with the pedal held in a window of that size, each frame a 1/60 s tick and
/// a drawn frame (swap included), timed; for the kept scenery shadow as the renderer holds it now and as it followed the
/// camera's step at once before, alternated run by run. Prints per run the median frame, the redraws, the worst
/// redraw frame against the median and the redraws in consecutive frames. Needs a display (<c>xvfb-run -a</c>).
/// </summary>
public static class ShadowHitch
{
    public static void Run(string[] args)
    {
        if (args.Length < 3 || args[1].Split('x') is not [string ws, string hs]
            || !int.TryParse(ws, out int width) || !int.TryParse(hs, out int height)
            || !double.TryParse(args[2], NumberStyles.Float, CultureInfo.InvariantCulture, out double seconds))
        {
            Console.Error.WriteLine("usage: hitch WxH SECONDS [ROUNDS]");
            return;
        }
        int rounds = args.Length > 3 ? int.Parse(args[3], CultureInfo.InvariantCulture) : 2;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.HighDpiWindow);
        Raylib.InitWindow(width, height, "Hauler hitch");
        for (int r = 0; r < rounds; r++)
            foreach (bool hold in new[] { false, true })
                Once(width, height, seconds, hold);
        Raylib.CloseWindow();
    }

    static void Once(int width, int height, double seconds, bool hold)
    {
        SceneRenderer.HoldKeptShadow = hold;
        World world = GameDrive.NewGameWorld(out string data, GameDrive.Level);
        StepMotion.Install(world);
        for (int i = 0; !GameBridge.PlayOffered(world) && i < 60 * 60; i++) world.Tick(1f / 60f);
        GameBridge.SetDrivePressed(world, true);
        using var renderer = new SceneRenderer(SceneRenderer.ShadowSizeLow);
        var ms = new List<double>();
        var redrawn = new List<bool>();
        var clock = Stopwatch.StartNew();
        long last = Stopwatch.GetTimestamp();
        for (int f = 0; clock.Elapsed.TotalSeconds < seconds; f++)
        {
            int before = renderer.StaticShadowRedraws + renderer.StaticShadowPartsAhead;
            world.Tick(1f / 60f);
            Raylib.BeginDrawing();
            renderer.Draw(world, width, height);
            Raylib.EndDrawing();
            long now = Stopwatch.GetTimestamp();
            if (f >= 30) // after warm-up, as the game's report counts
            {
                ms.Add((now - last) * 1000.0 / Stopwatch.Frequency);
                redrawn.Add(renderer.StaticShadowRedraws + renderer.StaticShadowPartsAhead != before);
            }
            last = now;
        }
        double median = ms.Order().ElementAt(ms.Count / 2);
        int redraws = 0, twice = 0;
        double worst = 0;
        for (int i = 0; i < ms.Count; i++)
        {
            if (!redrawn[i]) continue;
            redraws++;
            if (i > 0 && redrawn[i - 1]) twice++;
            worst = Math.Max(worst, ms[i]);
        }
        int over = ms.Where((m, i) => redrawn[i] && m > 1.5 * median).Count();
        double[] flagged = ms.Where((m, i) => redrawn[i]).Order().ToArray();
        double flaggedMedian = flagged.Length == 0 ? 0 : flagged[flagged.Length / 2];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"hitch {width}x{height} {(hold ? "held " : "old  ")}: frames {ms.Count}  median {median:0.00} ms  frames drawing scenery depth {redraws} (whole redraws or swaps {renderer.StaticShadowRedraws}, parts ahead {renderer.StaticShadowPartsAhead})  their median {flaggedMedian:0.00} ms (x{flaggedMedian / median:0.00}), worst {worst:0.00} ms (x{worst / median:0.00})  over 1.5x median {over}  two in a row {twice}"));
        GameBridge.SetDrivePressed(world, false);
        try { Directory.Delete(data, true); } catch (IOException) { }
    }
}
