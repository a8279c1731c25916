/*
 * Checks that a road can be pasted from the clipboard as text, played, and copied back as the same
 * text. The tests put text in the world's clipboard, call RoadShare on the start screen, and let
 * the game step so that a good road can reload the scene. A bad text must leave a note and the old
 * level in place. What is loaded is read from the game's own report as a source and a line of
 * pieces.
 */
using System.Text.Json;
using Hauler.Content.Host;
using Hauler.Engine;
using Hauler.Game;

namespace Hauler.Game.Tests;

/// <summary>Sharing a road: PASTE A ROAD on the start screen and COPY ROAD on the level-complete card.</summary>
public class RoadShareTests
{
    /// <summary>
    /// Here the component sits on the screen object itself; on the card it sits on a child that may
    /// be inactive, hence the different search below.
    /// </summary>
    static RoadShare StartShare() => UIManager.instance!.Screens[1].GetComponent<RoadShare>()!;
    static RoadShare CardShare() => UIManager.instance!.Screens[2].GetComponentInChildren<RoadShare>(includeInactive: true)!;

    /// <summary>
    /// Gives the loaded level as source and pieces, such as "shared 0,2,15,3,6,4,5". WriteReport
    /// writes properties into an object that the caller opens and closes, and the writer has to be
    /// disposed before the bytes are taken, since that flushes them to the stream.
    /// </summary>
    static string LevelInfo(World world)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            GameBridge.WriteReport(w, world);
            w.WriteEndObject();
        }
        using JsonDocument doc = JsonDocument.Parse(ms.ToArray());
        JsonElement info = doc.RootElement.GetProperty("levelInfo");
        return info.GetProperty("source").GetString() + " " + info.GetProperty("line").GetString();
    }

    [Theory]
    [InlineData("", "Nothing to paste")]
    [InlineData("HAULER 0,1,99,4,5", "piece 99")]
    [InlineData("see you at the farm!", "never holds '!'")]
    public void ABadPaste_SaysWhy_AndBuildsNothing(string clipboard, string inNote)
    {
        using TestGame g = TestGame.Start(prefs: p => p.SetInt(GameConstants.LevelNumber, 3));
        g.RunUntilPlayOffered();
        // Taken before the paste, to show afterwards that the same level still stands.
        string before = LevelInfo(g.World);
        Clipboard.Of(g.World).SetText(clipboard);

        StartShare().PasteRoad();
        // A full second, so that a reload wrongly set off by the paste would have happened before
        // the checks.
        g.RunFor(1f);

        Assert.Contains(inNote, StartShare().LastNote, StringComparison.Ordinal);
        Assert.True(StartShare().note!.Transform.Parent!.SceneObject.ActiveInHierarchy, "the note line shows the message");
        Assert.False(PlayedLevel.IsOwnRun);
        Assert.True(GameBridge.PlayOffered(g.World), "the start screen stays, nothing reloaded");
        Assert.Equal(before, LevelInfo(g.World));
    }

    [Fact]
    public void AGoodPaste_PlaysTheRoadAsARunOfItsOwn_AndItsCardCopiesItBack()
    {
        using TestGame g = TestGame.Start(prefs: p => p.SetInt(GameConstants.LevelNumber, 4));
        g.RunUntilPlayOffered();
        // The d1 part sets the difficulty, checked below as playing level 1, and the numbers after
        // the last space are the seven pieces in order.
        const string shared = "HAULER d1 s9 0,2,15,3,6,4,5";
        // The spaces and the line break stand for a sloppy copy; the paste must ignore them, and
        // the copy at the end must come back without them.
        Clipboard.Of(g.World).SetText("  " + shared + "\n");

        StartShare().PasteRoad();
        g.Step(); // the reload
        g.RunUntilPlayOffered();

        Assert.Equal("shared 0,2,15,3,6,4,5", LevelInfo(g.World));
        Assert.Equal(1, g.Manager!.PlayingLevel); // difficulty 1: level 1's cargo and label
        Assert.Equal(0, g.Manager.LoadedAnimalID);
        Assert.Equal("SHARED ROAD", UIManager.instance!.Screens[1].GetComponentInChildren<StartRecord>()!.levelText!.Value);

        var pilot = new Autopilot(g.World, DriverStyle.Careful);
        RunObserver observer = RunObserver.Attach(g.World);
        // At 60 steps a second this allows 120 seconds, 7200 steps, and stops as soon as the
        // observer has a result.
        for (int i = 0; i < 60 * 120 && observer.Results.Count == 0; i++)
        {
            pilot.BeforeTick();
            g.Step();
        }
        Assert.True(observer.Results.Count == 1 && observer.Results[0].Complete, "the careful driver completes the shared road");
        Assert.Equal(4, g.Prefs.GetInt(GameConstants.LevelNumber)); // a run of its own leaves the stored level
        Assert.Null(PlayerProgress.Of(g.World).Record(1)); // nor does it count as level 1

        // Emptied first, so that the final comparison cannot pass on the text pasted at the start.
        Clipboard.Of(g.World).SetText("");
        Assert.True(CardShare().copyButton!.ActiveSelf, "COPY ROAD shows for a road of its own");
        CardShare().CopyRoad();
        Assert.Equal(shared, Clipboard.Of(g.World).GetText());
    }

    [Fact]
    public void AnAuthoredLevelsCard_HasNoCopyButton()
    {
        using TestGame g = TestGame.Start(level: 1);
        g.RunUntilPlayOffered();
        // The pedal is simply held down until the card shows; no autopilot is needed on level 1.
        g.PressDrive();
        Assert.True(g.RunUntil(() => GameBridge.ShownScreen(g.World) == GameManager.LevelCompleteScreen, 90f));
        Assert.False(CardShare().copyButton!.ActiveSelf);
    }
}
