/*
 * Turns the state of a finished session into one indented JSON object and puts it at the path the
 * caller gives. The public Write settles where the bytes go, then hands an open stream to the
 * private overload, either directly for a device or pipe or as a callback to
 * RunOutputs.WriteWhole. That overload makes a single forward pass with one Utf8JsonWriter, so the
 * order of calls is the order of keys and each started object or array must be ended before its
 * parent continues. WriteRuns shares that writer and adds its array to the root object.
 */
using System.Text.Json;
using Hauler.Content;
using Hauler.Content.Host;
using Hauler.Desktop.Session;
using Hauler.Desktop.Timing;

namespace Hauler.Desktop.Reporting;

/// <summary>The JSON report written at exit (--report).</summary>
public static class RunReport
{
    /// <summary>
    /// Pairs the key written under "stages" with the stage it reads. The keys are spelled out here,
    /// so renaming an enum member leaves the report's format alone; a stage without a row is left
    /// out of the report with no error.
    /// </summary>
    static readonly (string, Hauler.Engine.FrameStage)[] StageNames =
    {
        ("physicsStep", Hauler.Engine.FrameStage.PhysicsStep), ("pushPoses", Hauler.Engine.FrameStage.PushPoses),
        ("pullPoses", Hauler.Engine.FrameStage.PullPoses), ("contacts", Hauler.Engine.FrameStage.Contacts),
        ("stepScripts", Hauler.Engine.FrameStage.StepScripts), ("frameScripts", Hauler.Engine.FrameStage.FrameScripts),
        ("routines", Hauler.Engine.FrameStage.Routines), ("tweens", Hauler.Engine.FrameStage.Tweens),
        ("ui", Hauler.Engine.FrameStage.Ui),
    };

    /// <summary>Writes the report to <paramref name="path"/>: a file is written whole or not at all (a full disk
    /// leaves the old one or none, never an empty one); a device or a pipe (/dev/stdout) is written straight.</summary>
    public static void Write(string path, RunSession session, bool headless)
    {
        // The later steps use the resolved path, so the folder created and the kind tested belong
        // to the link's end, not to the link itself.
        string target = FileIdentity.FollowLinks(path);
        string? dir = Path.GetDirectoryName(target);
        // GetDirectoryName gives an empty string for a bare file name and null for a root, and
        // CreateDirectory throws on both.
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        if (FileIdentity.Of(target).Kind == FileKind.Other)
        {
            // FileMode.Open neither creates nor truncates, which suits a target that already
            // exists and has no old content to replace.
            using var direct = new FileStream(target, FileMode.Open, FileAccess.Write);
            Write(direct, session, headless);
        }
        else RunOutputs.WriteWhole(target, stream => Write(stream, session, headless));
    }

    static void Write(Stream stream, RunSession session, bool headless)
    {
        // Disposing the writer at the end of the method flushes its buffer into the stream but
        // leaves the stream open, so closing that stream stays with the caller.
        using var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
        w.WriteStartObject();
        // Runs inside the open root object, so it may only add complete properties and must return
        // at the same depth.
        GameBridge.WriteReport(w, session.World);
        w.WriteString("scene", session.IsDemo ? "demo" : "game");
        w.WriteBoolean("paused", GameBridge.PauseShown(session.World));
        w.WriteBoolean("fullscreen", session.Window?.Fullscreen ?? false);
        if (session.Window is WindowState win)
        {
            w.WriteStartObject("window");
            w.WriteNumber("width", win.Width);
            w.WriteNumber("height", win.Height);
            w.WriteEndObject();
        }
        else w.WriteNull("window");
        w.WriteBoolean("headless", headless);
        w.WriteNumber("gameTime", Math.Round(session.World.Time.Time, 4));
        w.WriteNumber("seed", session.Seed);
        w.WriteString("stateHash", StateHash.Of(session.World));
        w.WriteStartObject("prefs");
        // Ordinal sorting makes the key order independent of the store's enumeration and of the
        // culture: "B" comes before "a".
        foreach (KeyValuePair<string, int> kv in session.World.Prefs.All.OrderBy(static p => p.Key, StringComparer.Ordinal))
            w.WriteNumber(kv.Key, kv.Value);
        w.WriteEndObject();
        // A store that could not be read, or whose last write failed (the progress of the run is then not on disk),
        // and window settings that could not be written at exit.
        Hauler.Engine.Preferences prefs = session.World.Prefs;
        // Up to three problems become one string in the order load, save, window settings; it
        // stays null only when all three are null.
        string? problem = Join(Join(prefs.LoadProblem, prefs.SaveProblem), session.WindowSettingsProblem);
        if (problem is not null) w.WriteString("prefsProblem", problem);
        else w.WriteNull("prefsProblem");
        FrameStats s = session.Stats;
        w.WriteNumber("frames", s.Frames);
        // Utf8JsonWriter throws on NaN and infinity, so the figures passed below must be finite.
        w.WriteStartObject("frameMs");
        w.WriteNumber("mean", Math.Round(s.MeanMs, 3));
        w.WriteNumber("max", Math.Round(s.MaxMs, 3));
        w.WriteNumber("workMean", Math.Round(s.MeanWorkMs, 3));
        w.WriteNumber("workMax", Math.Round(s.MaxWorkMs, 3));
        w.WriteNumber("warmUpFrames", FrameStats.WarmUpFrames);
        w.WriteNumber("drivingMean", Math.Round(s.DrivingMeanMs, 3));
        w.WriteNumber("drivingFrames", s.DrivingFrames);
        // Percentiles are asked for as fractions, 0.95 for p95. The unprefixed ones are work
        // times, so p95 compares with workMean, not with mean.
        w.WriteNumber("p50", Math.Round(s.WorkPercentile(0.50), 3));
        w.WriteNumber("p95", Math.Round(s.WorkPercentile(0.95), 3));
        w.WriteNumber("p99", Math.Round(s.WorkPercentile(0.99), 3));
        w.WriteNumber("wholeP50", Math.Round(s.WholePercentile(0.50), 3));
        w.WriteNumber("wholeP95", Math.Round(s.WholePercentile(0.95), 3));
        w.WriteNumber("wholeP99", Math.Round(s.WholePercentile(0.99), 3));
        w.WriteEndObject();
        // Stage means are in microseconds, unlike the milliseconds of frameMs.
        w.WriteStartObject("stages");
        foreach ((string name, Hauler.Engine.FrameStage stage) in StageNames)
            w.WriteNumber(name, Math.Round(s.StageMeanMicroseconds(stage), 2));
        w.WriteEndObject();
        w.WriteNumber("allocBytesPerFrame", Math.Round(s.AllocatedBytesPerFrame, 1));
        w.WriteNumber("engineErrors", Hauler.Engine.EngineLog.ErrorCount);
        WriteRuns(w, session.Observer.Results);
        // Without render info the "render" key is absent, whereas a missing window is written as
        // an explicit null.
        if (session.Render is RenderInfo r)
        {
            w.WriteStartObject("render");
            w.WriteNumber("width", r.Width);
            w.WriteNumber("height", r.Height);
            w.WriteNumber("sceneWidth", r.SceneWidth);
            w.WriteNumber("sceneHeight", r.SceneHeight);
            w.WriteNumber("drawCalls", r.DrawCalls);
            w.WriteNumber("drawCallsMedian", r.DrawCallsMedian);
            w.WriteNumber("shadowDrawCalls", r.ShadowDrawCalls);
            w.WriteString("quality", r.Quality);
            w.WriteString("glRenderer", r.GlRenderer);
            w.WriteNumber("shadowMapSize", r.ShadowMapSize);
            w.WriteNumber("shadowStaticRedraws", r.ShadowStaticRedraws);
            w.WriteNumber("renderers", r.Renderers);
            w.WriteNumber("drawn", r.Drawn);
            w.WriteNumber("gpuMeshes", r.GpuMeshes);
            w.WriteBoolean("shadowMap", r.ShadowMap);
            w.WriteNumber("skidQuads", r.SkidQuads);
            w.WriteNumber("particles", r.Particles);
            w.WriteNumber("uiItems", r.UiItems);
            w.WriteString("audio", r.Audio);
            w.WriteNumber("voicesStarted", r.VoicesStarted);
            // An object split by phase here, while the root key of the same name holds a single
            // number.
            w.WriteStartObject("allocBytesPerFrame");
            w.WriteNumber("input", Math.Round(r.AllocInput, 1));
            w.WriteNumber("tick", Math.Round(r.AllocTick, 1));
            w.WriteNumber("scene", Math.Round(r.AllocScene, 1));
            w.WriteNumber("ui", Math.Round(r.AllocUi, 1));
            w.WriteEndObject();
            w.WriteNumber("meshUploadsAfterWarmUp", r.MeshUploadsAfterWarmUp);
            w.WriteStartObject("allocFrames");
            w.WriteNumber("measured", r.MeasuredFrames);
            w.WriteNumber("scene", r.AllocFramesScene);
            w.WriteNumber("ui", r.AllocFramesUi);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        w.WriteEndObject();
    }

    static void WriteRuns(Utf8JsonWriter w, IReadOnlyList<Hauler.Game.RunResult> runs)
    {
        // With no runs this still writes an empty array, so the key is present either way.
        w.WriteStartArray("runs");
        foreach (Hauler.Game.RunResult r in runs)
        {
            w.WriteStartObject();
            w.WriteNumber("level", r.Level);
            w.WriteString("result", r.Complete ? "complete" : "failed");
            if (r.Reason is null) w.WriteNull("reason");
            else w.WriteString("reason", r.Reason);
            if (r.Message is null) w.WriteNull("message");
            else w.WriteString("message", r.Message);
            w.WriteNumber("delivered", r.Delivered);
            w.WriteNumber("lost", r.Lost);
            w.WriteNumber("coins", r.Coins);
            w.WriteNumber("seconds", Math.Round(r.Seconds, 3));
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }

    /// <summary>
    /// Null means no problem, and the separator appears only between two non-null texts: null and
    /// "b" give "b", "a" and "b" give "a; b". An empty string counts as text.
    /// </summary>
    static string? Join(string? a, string? b) => a is null ? b : b is null ? a : a + "; " + b;
}
