using Hauler.Engine;

namespace Hauler.Game;

/// <summary>
/// Sharing a road as text: the level-complete card's COPY ROAD puts the road of its own just driven on the clipboard
/// as its share text; the start screen's PASTE A ROAD reads the clipboard, checks the text in full and, only when it
/// is a good road, plays it as a run of its own. A bad text builds nothing: its message shows on the note line.
/// </summary>
public sealed class RoadShare : SceneScript
{
    /// <summary>The line that says what happened (hidden until there is something to say).</summary>
    public Text? note;
    /// <summary>The COPY ROAD button's root on the card: shown only for a road with a line of its own.</summary>
    public SceneObject? copyButton;
    public float NoteSeconds = 5f;

    /// <summary>The last thing said on the note line (tests read it).</summary>
    public string LastNote { get; private set; } = "";

    protected override void OnEnable()
    {
        copyButton?.SetActive(PlayedLevel.Own is { Line: not null });
        HideNote();
    }

    /// <summary>Copies the road just driven, as its share text.</summary>
    public void CopyRoad()
    {
        if (PlayedLevel.Own is not { Line: { } line } own) return;
        Clipboard.Of(World).SetText(ShareText.Format(line, own.Seed, own.Difficulty));
        Say("ROAD COPIED: PASTE IT TO A FRIEND");
    }

    /// <summary>Plays the road on the clipboard, if it is one.</summary>
    public void PasteRoad()
    {
        if (LevelGenerator.instance is not { } g) return;
        var catalogue = SegmentCatalogue.From(g.LevelProps);
        if (!ShareText.TryParse(Clipboard.Of(World).GetText(), catalogue, out SharedRoad? road, out _, out string message))
        {
            Say(message);
            return;
        }
        if (road!.Level > g.generatedLevel.Count)
        {
            Say("That road needs a level this game does not have.");
            return;
        }
        PlayedLevel.Play(new OwnRun
        {
            Level = road.Level, Line = road.Line, Source = RoadSource.Shared, Seed = road.Seed, Difficulty = road.Difficulty,
            Title = "SHARED ROAD",
        }, Prefs);
        UIManager.instance?.Retry();
    }

    void Say(string text)
    {
        LastNote = text;
        if (note is null) return;
        note.Value = text;
        note.Transform.Parent?.SceneObject.SetActive(true);
        CancelCall(nameof(HideNote));
        CallLater(nameof(HideNote), NoteSeconds);
    }

    void HideNote() => note?.Transform.Parent?.SceneObject.SetActive(false);
}
