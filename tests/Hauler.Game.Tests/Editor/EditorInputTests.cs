using Hauler.Content;
using Hauler.Engine;
using Hauler.Game;

namespace Hauler.Game.Tests;

/// <summary>The editor driven as a player drives it: the keyboard through the focus ring, the pointer by taps and
/// drags; both lay the same road, and every change can be undone and redone.</summary>
public sealed class EditorInputTests
{
    static readonly int[] Laid = { TrackContent.Plain, MechanismContent.Lift, TrackContent.CoinRow, HazardContent.SpeedBumps };
    // Laid in order; then Plain moved one place on; then the coin row taken away.
    static readonly string Expected = $"0,{MechanismContent.Lift},{TrackContent.Plain},{HazardContent.SpeedBumps},4,5";

    [Fact]
    public void KeyboardAndPointer_LayTheSameLine()
    {
        string keyboard;
        using (EditorGame g = EditorGame.Start())
        {
            Assert.Equal("0,4,5", g.Line);
            foreach (int t in Laid)
            {
                g.FocusTemplate(t);
                g.Press(Key.Enter);
            }
            Assert.Equal($"0,{string.Join(",", Laid)},4,5", g.Line);

            // Enter on a laid card picks it up, Right carries it, Enter puts it down.
            g.FocusRoad(1);
            g.Press(Key.Enter);
            Assert.True(g.Screen.Holding);
            g.Press(Key.Right);
            g.Press(Key.Enter);
            Assert.False(g.Screen.Holding);
            g.FocusRoad(3);
            g.Press(Key.Delete);
            keyboard = g.Line;
        }

        string pointer;
        using (EditorGame g = EditorGame.Start())
        {
            foreach (int t in Laid)
                g.Drag(EditorGame.Centre(g.Screen.StripCardOf(t)!), g.GapBefore(g.Editor.Count - 2)); // just before the finish
            Assert.Equal($"0,{string.Join(",", Laid)},4,5", g.Line);

            g.Drag(EditorGame.Centre(g.Screen.RoadCardAt(1)!), g.GapBefore(3));                    // between the 2nd and 3rd laid
            g.Drag(EditorGame.Centre(g.Screen.RoadCardAt(3)!), EditorGame.Centre(g.Screen.stripCards[0])); // off the road
            Assert.False(g.Screen.Dragging);
            pointer = g.Line;
        }

        Assert.Equal(Expected, keyboard);
        Assert.Equal(keyboard, pointer);
    }

    [Fact]
    public void TapOnATemplate_LaysItAfterTheCursor_TapOnTheRoadMovesTheCursor()
    {
        using EditorGame g = EditorGame.Start();
        g.Tap(EditorGame.Centre(g.Screen.StripCardOf(TrackContent.Plain)!));
        g.Tap(EditorGame.Centre(g.Screen.StripCardOf(HazardContent.Cobbles)!));
        Assert.Equal($"0,1,{HazardContent.Cobbles},4,5", g.Line);

        // The cursor back on the start: the next card goes right after it.
        g.Tap(EditorGame.Centre(g.Screen.RoadCardAt(0)!));
        Assert.Equal(0, g.Editor.Cursor);
        g.Tap(EditorGame.Centre(g.Screen.StripCardOf(TrackContent.CoinRow)!));
        Assert.Equal($"0,2,1,{HazardContent.Cobbles},4,5", g.Line);
        // The start, finish and end stay where the editor keeps them, whatever is dragged.
        g.Drag(EditorGame.Centre(g.Screen.RoadCardAt(0)!), EditorGame.Centre(g.Screen.stripCards[0]));
        g.Drag(EditorGame.Centre(g.Screen.RoadCardAt(g.Editor.Count - 2)!), g.GapBefore(1));
        Assert.Equal($"0,2,1,{HazardContent.Cobbles},4,5", g.Line);
    }

    [Fact]
    public void UndoAndRedo_RestoreEachStep()
    {
        using EditorGame g = EditorGame.Start();
        var lines = new List<string> { g.Line };
        foreach (int t in Laid)
        {
            g.FocusTemplate(t);
            g.Press(Key.Enter);
            lines.Add(g.Line);
        }
        g.FocusRoad(2);
        g.Press(Key.Delete);
        lines.Add(g.Line);
        g.Drag(EditorGame.Centre(g.Screen.RoadCardAt(1)!), g.GapBefore(g.Editor.Count - 2));
        lines.Add(g.Line);
        Assert.Equal(lines.Count, lines.Distinct().Count());

        for (int i = lines.Count - 2; i >= 0; i--)
        {
            g.Press(Key.Z, ctrl: true);
            Assert.Equal(lines[i], g.Line);
        }
        Assert.False(g.Editor.CanUndo);
        Assert.False(g.Screen.undoButton!.Interactable);
        for (int i = 1; i < lines.Count; i++)
        {
            g.Press(Key.Y, ctrl: true);
            Assert.Equal(lines[i], g.Line);
        }
        Assert.False(g.Editor.CanRedo);

        // The buttons do the same; a new change after an undo drops what could have been redone.
        g.Screen.undoButton.Click();
        g.Step();
        Assert.Equal(lines[^2], g.Line);
        Assert.True(g.Screen.redoButton!.Interactable);
        g.FocusTemplate(TrackContent.Plain);
        g.Press(Key.Enter);
        Assert.False(g.Editor.CanRedo);
    }
}
