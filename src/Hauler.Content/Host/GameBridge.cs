using System.Numerics;
using System.Text.Json;
using Hauler.Engine;
using Hauler.Game;

namespace Hauler.Content.Host;

/// <summary>
/// What a host (the desktop executable, the headless runner, tests) needs from the game: registering its
/// scenes, pressing the drive control, knowing when play is offered, and the game's part of the run report.
/// </summary>
public static class GameBridge
{
    /// <summary>Level the host forces (the --level option) on the next scene load, like the test switch: that load
    /// stores it and clears this, so continuing goes on to the next level and a retry replays the stored one. Null: the stored level.</summary>
    public static int? ForcedLevel { get; set; }

    /// <summary>Name of the level table's text resource.</summary>
    public const string TableResource = "Levels";

    /// <summary>Rows of the shipped level table ("Levels" in the resource folder, default: the one beside the
    /// executable): level N is row N, from 1. Read like the game reads it, up to the first malformed line;
    /// 0 when the table is missing or its first line is broken.</summary>
    public static int LevelCount(string? resourceFolder = null)
    {
        string? text = new TextResources(resourceFolder ?? AppPaths.ResourceFolder).Load("Levels");
        return text is null ? 0 : RowsOf(text);
    }

    /// <summary>Rows the game reads from a table in the level format, up to the first malformed line.</summary>
    public static int RowsOf(string tableText)
    {
        string[] lines = tableText.Split('\n');
        int rows = 0;
        while (rows < lines.Length && LevelGenerator.ParseLine(lines[rows], rows, out _) is not null) rows++;
        return rows;
    }

    /// <summary>A new world with the game's scenes registered: the one set-up the executable, the tests' host and the
    /// benchmarks all start from. Its systems take their places in the frame by <see cref="SystemRank"/>, whoever
    /// adds them and whenever, so every host runs a frame in the same order.</summary>
    public static World CreateWorld(WorldOptions options)
    {
        var world = new World(options);
        Register(world);
        return world;
    }

    /// <summary>Registers the game's scenes (scene 0 is the game scene) with a new world.</summary>
    public static void Register(World world)
    {
        world.RegisterScene(GameScene.Index, GameScene.Build);
        world.RegisterScene(EditorScene.Index, EditorScene.Build);
    }

    /// <summary>Makes the game's sounds ahead of their first play (see <see cref="SoundContent.SynthesizeAll"/>).</summary>
    public static void PrepareSounds() => SoundContent.SynthesizeAll();

    /// <summary>True once play is offered: boarding is over and the drive control accepts input.</summary>
    public static bool PlayOffered(World world) => GameView.PlayOffered(world);

    /// <summary>True while a run is under way: from the press that starts it until the finish, a crash or the loss of
    /// the whole load.</summary>
    public static bool RunUnderway(World world) => GameView.RunUnderway(world);

    /// <summary>Presses (or releases) the drive control together with the primary touch: the press lands on the
    /// drive button when it is on screen, anywhere else otherwise.</summary>
    public static void SetDrivePressed(World world, bool down)
    {
        Vector2 at = world.Input.TouchPosition;
        if (down && CameraSwitch.instance is { } cs && cs.World == world && cs.Gasbutton is { } button
            && button.SceneObject.ActiveInHierarchy && button.GetComponent<UIRect>() is { } rect)
            at = rect.WorldRect.Center;
        world.Input.SetPointerFromDevice(down, at);
        CameraContent.SetDriveHeld(world, down); // the button itself too, wherever the pointer ends up
    }

    /// <summary>The input a frame hands to the game, as recording channels: the engine's input state and the drive
    /// button's key hold (the one input that reaches the game outside it). Add a new front-end input here or in
    /// <see cref="InputState.AddRecordedChannels"/>, so recordings hold it too.</summary>
    public static InputChannels RecordedInput(World world)
    {
        InputChannels channels = InputChannels.For(world);
        channels.AddBool("drive.hold",
            () => DriveButton(world)?.ExternalHold ?? false,
            v => { if (DriveButton(world) is { } b) b.ExternalHold = v; });
        return channels;
    }

    static HoldButton? DriveButton(World world) =>
        CameraSwitch.instance is { } cs && cs.World == world && !cs.Destroyed ? cs.Gasbutton : null;

    /// <summary>The level a run starts with: the forced one, else the stored one.</summary>
    public static int StartLevel(World world) => ForcedLevel ?? world.Prefs.GetInt(GameConstants.LevelNumber, 1);

    /// <summary>Writes the game's fields of the run report into the open JSON object.</summary>
    public static void WriteReport(Utf8JsonWriter w, World world)
    {
        w.WriteNumber("level", world.Prefs.GetInt(GameConstants.LevelNumber));
        w.WriteNumber("screen", ShownScreen(world));
        if (ShownScreenName(world) is string name) w.WriteString("screenName", name);
        else w.WriteNull("screenName");
        WriteProgress(w, world);
        WriteLevelInfo(w, world);
        ScreensContent.WriteReport(w, world);

        w.WriteStartObject("truck");
        Transform? truck = GameView.Truck(world);
        Vector3 p = truck?.Position ?? Vector3.Zero;
        WriteFinite(w, "x", p.X);
        WriteFinite(w, "y", p.Y);
        WriteFinite(w, "z", p.Z);
        WriteFinite(w, "speed", truck?.SceneObject.GetComponent<TruckController>()?.Speed ?? 0f);
        w.WriteNumber("skidQuads", GameManager.instance is { } sm && sm.World == world ? sm.skimanager?.QuadCount ?? 0 : 0);
        w.WriteEndObject();

        GameManager? gm = GameManager.instance is { } g && g.World == world ? g : null;
        w.WriteStartObject("cargo");
        w.WriteNumber("count", gm?.CurrentLevelAnimalData.count ?? 0);
        w.WriteNumber("lost", GameConstants.animalCount);
        w.WriteNumber("boarded", gm?.BoardedCount ?? 0);
        w.WriteNumber("inTrunk", CargoContent.CountInTrunk(world));
        w.WriteEndObject();
        w.WriteNumber("levelCoins", GameConstants.LevelCoins);

        LevelGenerator? generator = LevelGenerator.instance is { } lg && lg.World == world ? lg : null;
        w.WriteNumber("segments", generator?.SegmentsBuilt ?? 0);
        if (generator?.FinishPoint is { } finish && !finish.SceneObject.IsDestroyed) WriteFinite(w, "finishZ", finish.Position.Z);
        else w.WriteNull("finishZ");
    }

    // The progression beyond the stored keys: each level's best stars and time, keys, trucks owned and driven.
    static void WriteProgress(Utf8JsonWriter w, World world)
    {
        PlayerProgress progress = PlayerProgress.Of(world);
        w.WriteStartObject("progress");
        w.WriteStartObject("stars");
        foreach ((string level, LevelRecord r) in progress.Levels) w.WriteNumber(level, r.Stars);
        w.WriteEndObject();
        w.WriteStartObject("bestSeconds");
        foreach ((string level, LevelRecord r) in progress.Levels)
            if (r.BestSeconds is double s) w.WriteNumber(level, s);
        w.WriteEndObject();
        w.WriteNumber("keys", progress.Keys);
        w.WriteStartArray("trucks");
        foreach (string t in progress.Trucks) w.WriteStringValue(t);
        w.WriteEndArray();
        w.WriteString("truck", progress.Truck);
        w.WriteEndObject();
    }

    /// <summary>Opens the start screen's "map", "garage" or "roads" (MY ROADS, over the map) panel, or the "settings", as
    /// its button does; false when there is none to open.</summary>
    public static bool OpenPanel(World world, string panel)
    {
        if (panel == "settings")
        {
            if (GameView.Screens(world) is not { settingPanel: { ActiveSelf: false } } ui) return false;
            ui.OnSettingBtnPressed();
            return true;
        }
        if (panel == "roads")
        {
            if (FindInactive<MyRoads>(world) is not { } roads) return false;
            roads.OpenFromMap();
            return true;
        }
        StartOverlay? o = panel switch
        {
            "map" => FindInactive<LevelMap>(world),
            "garage" => FindInactive<Garage>(world),
            _ => null,
        };
        if (o is null) return false;
        o.Open();
        return true;
    }

    static T? FindInactive<T>(World world) where T : class
    {
        var all = new List<T>();
        world.FindObjectsOfType(all, includeInactive: true);
        return all.Count > 0 ? all[0] : null;
    }

    /// <summary>The name of what is on show: "loading", "start", "complete", "failed", "map", "roads", "garage", "editor", or null while
    /// driving (no full screen).</summary>
    public static string? ShownScreenName(World world)
    {
        if (EditorScreen.instance is { } e && e.World == world && !e.Destroyed) return "editor";
        if (world.FindObjectOfType<LevelMap>() is { IsActiveAndEnabled: true }) return "map";
        if (world.FindObjectOfType<MyRoads>() is { IsActiveAndEnabled: true }) return "roads";
        if (world.FindObjectOfType<Garage>() is { IsActiveAndEnabled: true }) return "garage";
        return ShownScreen(world) switch
        {
            GameView.LoadingScreen => "loading",
            GameView.StartScreen => "start",
            GameView.CompleteScreen => "complete",
            GameView.FailedScreen => "failed",
            _ => null,
        };
    }

    // Where the road on show came from and its segment list: the road in the editor, else the level built; null
    // when no road is known.
    static void WriteLevelInfo(Utf8JsonWriter w, World world)
    {
        if (EditorScreen.instance is { Editor: { } road } e && e.World == world && !e.Destroyed)
        {
            w.WriteStartObject("levelInfo");
            w.WriteString("source", "edited");
            w.WriteString("line", road.LineText);
            w.WriteEndObject();
            return;
        }
        if (LevelGenerator.instance is not { } g || g.World != world || g.LineBuilt is not { } line)
        {
            w.WriteNull("levelInfo");
            return;
        }
        w.WriteStartObject("levelInfo");
        w.WriteString("source", PlayedLevel.Own is { } own ? own.Source : RoadLabel.SourceOf(g.LabelOf(g.LevelBuilt)));
        w.WriteString("line", RoadGenerator.LineOf(line));
        w.WriteEndObject();
    }

    // A truck that has fallen out of the world can carry NaN; JSON has no such number, and the rest of the report must still be written.
    static void WriteFinite(Utf8JsonWriter w, string name, float v)
    {
        if (float.IsFinite(v)) w.WriteNumber(name, v);
        else w.WriteNull(name);
    }

    /// <summary>True while the pause screen is on show.</summary>
    public static bool PauseShown(World world) => GameView.PauseShown(world);

    /// <summary>Index of the full screen on show (<see cref="GameView.LoadingScreen"/> and the others), −1 for none.</summary>
    public static int ShownScreen(World world) => GameView.ShownScreen(world);
}
