using System.Numerics;
using Hauler.Content;
using Hauler.Content.Host;
using Hauler.Engine;
using Hauler.Game;

namespace Hauler.Game.Tests;

/// <summary>
/// The real editor scene, headless, in a tall 1080 × 1920 window: keys and the pointer go in through the engine's
/// input as a player's would, one frame at a time.
/// </summary>
public sealed class EditorGame : IDisposable
{
    readonly string _dataDir;

    EditorGame(string dataDir, Vector2 screen)
    {
        _dataDir = dataDir;
        Host = new GameHost(GameBridge.CreateWorld(new WorldOptions { DataFolder = dataDir, Seed = 7 }));
        World.Input.ScreenSize = screen;
        World.Input.SetPointer(false, screen * 0.5f);
    }

    public GameHost Host { get; }
    public World World => Host.World;
    public EditorScreen Screen => EditorScreen.instance ?? throw new InvalidOperationException("no editor screen");
    public RoadEditor Editor => Screen.Editor ?? throw new InvalidOperationException("the editor has not started");
    public string Line => Editor.LineText;
    UISystem UI => UISystem.Of(World);

    /// <summary>Loads the editor scene; <paramref name="beforeStart"/> runs after it is built and before its first frame.</summary>
    public static EditorGame Start(Action<EditorScreen>? beforeStart = null, string? dataDir = null, int width = 1080, int height = 1920)
    {
        TestGame.ResetProcess();
        dataDir ??= Path.Combine(Path.GetTempPath(), "hauler-editor-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        var game = new EditorGame(dataDir, new Vector2(width, height));
        game.Host.Load(EditorScene.Index);
        beforeStart?.Invoke(EditorScreen.instance!);
        game.Step(2);
        return game;
    }

    public void Step(int frames = 1) => Host.Step(frames);

    // ---- keyboard -----------------------------------------------------------------------------------------------

    public void Press(Key key, bool ctrl = false)
    {
        if (ctrl) World.Input.SetKey(Key.LeftControl, true);
        World.Input.SetKey(key, true);
        Step();
        World.Input.SetKey(key, false);
        if (ctrl) World.Input.SetKey(Key.LeftControl, false);
        Step();
    }

    public CardView? Focused => UI.FocusedButton?.GetComponent<CardView>();

    /// <summary>Tabs to the template strip, then steps along it with Left/Right to the card of <paramref name="template"/>.</summary>
    public void FocusTemplate(int template)
    {
        for (int i = 0; i < 80 && !IsStrip(Focused); i++) Press(Key.Tab);
        Assert.True(IsStrip(Focused), "Tab should reach the template strip");
        for (int i = 0; i < 40 && Focused!.Template != template; i++) Press(Focused.Template < template ? Key.Right : Key.Left);
        Assert.Equal(template, Focused!.Template);
    }

    /// <summary>Tabs to the road row, then steps along it with Left/Right to line position <paramref name="at"/>.</summary>
    public void FocusRoad(int at)
    {
        for (int i = 0; i < 80 && !IsRoad(Focused); i++) Press(Key.Tab);
        Assert.True(IsRoad(Focused), "Tab should reach the road row");
        for (int i = 0; i < 60 && Focused!.Slot != at; i++) Press(Focused.Slot < at ? Key.Right : Key.Left);
        Assert.Equal(at, Focused!.Slot);
    }

    public bool IsStrip(CardView? c) => c is not null && Array.IndexOf(Screen.stripCards, c) >= 0;
    public bool IsRoad(CardView? c) => c is not null && Array.IndexOf(Screen.roadCards, c) >= 0;

    // ---- pointer ------------------------------------------------------------------------------------------------

    public static Vector2 Centre(CardView c) => c.GetComponent<UIRect>()!.WorldRect.Center;

    /// <summary>Presses at <paramref name="from"/>, moves over a few frames and lets go at <paramref name="to"/>.</summary>
    public void Drag(Vector2 from, Vector2 to)
    {
        World.Input.SetPointer(true, from);
        Step();
        for (int i = 1; i <= 4; i++)
        {
            World.Input.SetPointer(true, Vector2.Lerp(from, to, i / 4f));
            Step();
        }
        World.Input.SetPointer(false, to);
        Step(2);
    }

    public void Tap(Vector2 at)
    {
        World.Input.SetPointer(true, at);
        Step();
        World.Input.SetPointer(false, at);
        Step(2);
    }

    /// <summary>The screen point just left of the centre of the road card at <paramref name="at"/>: a drop there lays a
    /// card at that position.</summary>
    public Vector2 GapBefore(int at)
    {
        CardView c = Screen.RoadCardAt(at) ?? throw new InvalidOperationException($"road card {at} is not on show");
        Rect r = c.GetComponent<UIRect>()!.WorldRect;
        return new Vector2(r.Center.X - r.Width * 0.4f, r.Center.Y);
    }

    public void Dispose()
    {
        Host.Dispose();
        TestGame.ResetProcess();
        try { Directory.Delete(_dataDir, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
