/*
 * Plays a road from the editor in the game and returns, checking that the road and the player's
 * progress survive the trip. Each test plants a ready line in EditorSession before the first
 * frame, clicks the drive button, steps the host until play is offered, then clicks the return
 * button on the game's canvas. EditorScreen.instance is null during the drive, so the editor can
 * be read only before it and after the return.
 */
using Hauler.Content;
using Hauler.Content.Host;
using Hauler.Engine;
using Hauler.Game;

namespace Hauler.Game.Tests;

/// <summary>DRIVE plays the road on the bench as a run of its own and comes back to the editor as it was left.</summary>
public sealed class EditorDriveTests
{
    static readonly int[] Fair = { 0, 1, 7, 2, 15, 2, 4, 5 };

    [Fact]
    public void Drive_PlaysTheEditedRoad_AndTheEditorButtonBringsItBack()
    {
        using EditorGame g = EditorGame.Start(screen => EditorSession.Editor = RoadEditor.FromLine(screen.catalogue!, Fair));
        // Stands for the player's own progress: it must still read 3 during the drive and after
        // the return.
        g.World.Prefs.SetInt(GameConstants.LevelNumber, 3);
        g.FocusRoad(3);
        Assert.True(g.Screen.driveButton!.Interactable);
        g.Screen.driveButton.Click();
        g.Step(2);

        Assert.Null(EditorScreen.instance);
        Assert.True(g.Host.RunUntil(() => GameBridge.PlayOffered(g.World), 40f), string.Join(" | ", EngineLog.Recent));
        Assert.Equal(EditorDrive.Source, PlayedLevel.Own?.Source);
        LevelGenerator gen = LevelGenerator.instance!;
        // Level counts from one and the list from zero, hence the minus one.
        Assert.Equal(Fair, gen.generatedLevel[PlayedLevel.Own!.Level - 1].LevelData);
        Assert.Equal(Fair.Length, gen.SegmentsBuilt);
        Assert.Equal(3, g.World.Prefs.GetInt(GameConstants.LevelNumber));
        System.Text.Json.JsonElement info = GameReport.Of(g.World).GetProperty("levelInfo");
        Assert.Equal("edited", info.GetProperty("source").GetString());
        Assert.Equal(string.Join(",", Fair), info.GetProperty("line").GetString());

        ReturnButton(g.World).Click();
        // The screen can exist before its editor does, and g.Editor throws until then, so the wait
        // asks for both.
        Assert.True(g.Host.RunUntil(() => EditorScreen.instance is { Editor: not null }, 5f));
        g.Step(2);

        Assert.Equal(string.Join(",", Fair), g.Line);
        // A road made by FromLine has no edits to undo, and cursor 3 comes from the FocusRoad call
        // before the drive.
        Assert.True(g.Editor.CanUndo == false && g.Editor.Cursor == 3, "the editor comes back with its road and cursor");
        Assert.Equal(3, g.Focused?.Slot);
        Assert.False(PlayedLevel.IsOwnRun);
        Assert.False(EditorDrive.Driving);
        Assert.Equal(3, g.World.Prefs.GetInt(GameConstants.LevelNumber));
    }

    static Button ReturnButton(World world)
        => world.FindRoot("Canvas")?.Transform.FindDeep("EditorReturnButton")?.SceneObject.GetComponent<Button>()
           ?? throw new InvalidOperationException("no EDITOR button on the game's canvas");

    [Fact]
    public void DrivingTwice_ReplacesTheEditedRow_InsteadOfPilingRowsUp()
    {
        using EditorGame g = EditorGame.Start(screen => EditorSession.Editor = RoadEditor.FromLine(screen.catalogue!, Fair));
        // Minus one means not measured yet: the first drive records the row count and the second
        // must match it.
        int rows = -1;
        for (int drive = 0; drive < 2; drive++)
        {
            // The second drive lays one more coin row, so a row left over from the first would not
            // match the new line.
            if (drive == 1)
            {
                g.FocusTemplate(TrackContent.CoinRow);
                g.Press(Key.Enter);
            }
            string line = g.Line;
            g.Screen.driveButton!.Click();
            Assert.True(g.Host.RunUntil(() => GameBridge.PlayOffered(g.World), 40f));
            LevelGenerator gen = LevelGenerator.instance!;
            if (rows < 0) rows = gen.generatedLevel.Count;
            Assert.Equal(rows, gen.generatedLevel.Count);
            Assert.Equal(line, string.Join(",", gen.generatedLevel[^1].LevelData));
            ReturnButton(g.World).Click();
            Assert.True(g.Host.RunUntil(() => EditorScreen.instance is { Editor: not null }, 5f));
            g.Step(2);
        }
    }
}
