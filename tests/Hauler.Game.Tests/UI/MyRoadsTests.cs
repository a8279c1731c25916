/*
 * Exercises the list of saved roads through the running game and through RoadStore directly. Tests
 * that need roads write them with Keep, or as raw JSON, before OnStart starts the game on the same
 * temporary folder; OpenByKeyboard then walks from the start screen over the map to the list. What
 * was saved is checked by opening a new RoadStore on that folder, so the file counts and not what
 * the game holds in memory. Refusals are checked by comparing the whole text of roads.json before
 * and after.
 */
using System.Numerics;
using Hauler.Content;
using Hauler.Content.Host;
using Hauler.Engine;

namespace Hauler.Game.Tests;

/// <summary>"MY ROADS" on the level map: the saved roads listed, played as runs of their own with their best kept in
/// roads.json, opened in the editor, shared, pasted and named; every button in reach of the keyboard and the pad.</summary>
public sealed class MyRoadsTests : IDisposable
{
    /// <summary>
    /// Both lines begin with 0 and end with 4,5, as does the editor's empty road 0,4,5; some of the
    /// bad texts pasted further down break this rule.
    /// </summary>
    const string Meadow = "0,1,2,1,4,5";
    const string Barn = "0,1,7,2,15,2,4,5";
    /// <summary>
    /// xUnit makes a new instance for each test, so each gets a folder of its own and roads do not
    /// leak from one test to another.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "hauler-myroads-" + Guid.NewGuid().ToString("N"));

    public MyRoadsTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // The process is reset before the folder goes. A folder that cannot be deleted because of
        // an IOException is left behind rather than failing a test that has passed.
        TestGame.ResetProcess();
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    void Keep(params (string Name, string Line)[] roads)
    {
        // Roads go in through Save with a finished proof, difficulty 2 and 20.0 seconds, and
        // appear as rows in the order given. A road refused stops the test here with the store's
        // reason.
        RoadStore store = RoadStore.Open(_dir);
        foreach ((string name, string line) in roads)
            Assert.True(store.Save(new SavedRoad(name, line, new SavedProof(true, 2, 0.9, 20.0)), out string? why), why);
    }

    string RoadsFile => Path.Combine(_dir, RoadStore.FileName);

    /// <summary>
    /// Call Keep first when the list should not be empty. The stored level lets a test show that
    /// playing a saved road leaves it alone.
    /// </summary>
    TestGame OnStart(int stored = 3)
    {
        TestGame game = TestGame.Start(dataDir: _dir, prefs: p => p.SetInt(GameConstants.LevelNumber, stored));
        game.World.Input.SetGamepadConnected(true);
        game.RunFor(UIManager.LoadingTime + 0.2f);
        Assert.Equal("start", GameBridge.ShownScreenName(game.World));
        return game;
    }

    static void Press(TestGame game, Action<bool> key)
    {
        key(true);
        game.Step(1);
        key(false);
        game.Step(1);
    }

    static void Key1(TestGame game, Key key) => Press(game, d => game.World.Input.SetKey(key, d));

    static UISystem Ui(TestGame game) => UISystem.Of(game.World);

    static void TabTo(TestGame game, string name)
    {
        // The limit of 60 presses ends the loop when the button is out of reach, and the assertion
        // then names where the ring stopped.
        for (int i = 0; i < 60 && Ui(game).FocusedButton?.SceneObject.Name != name; i++) Key1(game, Key.Tab);
        Assert.Equal(name, Ui(game).FocusedButton?.SceneObject.Name);
    }

    static MyRoads Panel(TestGame game)
    {
        // The panel is in the world even while closed, hence includeInactive; Single fails if
        // there were two.
        var all = new List<MyRoads>();
        game.World.FindObjectsOfType(all, includeInactive: true);
        return all.Single();
    }

    // The map by the keyboard, then its MY ROADS entry.
    static MyRoads OpenByKeyboard(TestGame game)
    {
        // The game has to be on its start screen. Opening by key rather than by OpenPanel matters
        // to callers that expect the ring to rest on a button of the list.
        TabTo(game, "MapBtnFace");
        Key1(game, Key.Enter);
        Assert.Equal("map", GameBridge.ShownScreenName(game.World));
        TabTo(game, "MyRoadsBtn");
        Key1(game, Key.Enter);
        Assert.Equal("roads", GameBridge.ShownScreenName(game.World));
        return Panel(game);
    }

    // ---- the list and a run of its own ---------------------------------------------------------------------------

    [Fact]
    public void ASavedRoad_IsListed_PlaysAsARunOfItsOwn_AndItsBestIsWrittenToRoadsJson()
    {
        Keep(("MEADOW RUN", Meadow));
        // The block ends the game before the file is read back below.
        using (TestGame game = OnStart(stored: 3))
        {
            MyRoads roads = OpenByKeyboard(game);
            RoadRowView row = roads.rows[0];
            Assert.Equal("MEADOW RUN", row.nameText!.Value);
            // The difficulty comes from the proof Keep wrote, and -- stands for a road without a
            // best time.
            Assert.Equal("DIFFICULTY 2   BEST --", row.infoText!.Value);
            Assert.False(roads.rows[1].SceneObject.ActiveSelf, "one road, one row");
            Assert.False(roads.emptyState!.ActiveSelf);
            Assert.Same(row.playButton, Ui(game).FocusedButton); // opened by keyboard: the ring starts on PLAY

            Key1(game, Key.Enter);
            game.RunUntilPlayOffered();
            Assert.Equal(RoadSource.Mine, PlayedLevel.Own?.Source);
            Assert.Equal(Meadow, string.Join(",", game.Generator!.LineBuilt!));
            System.Text.Json.JsonElement info = GameReport.Of(game.World).GetProperty("levelInfo");
            Assert.Equal("mine", info.GetProperty("source").GetString());
            Assert.Equal(Meadow, info.GetProperty("line").GetString());

            game.PressDrive();
            Assert.True(game.RunUntil(() => GameBridge.ShownScreen(game.World) == GameManager.LevelCompleteScreen, 90f), "the road should be driven to its end");
            GameManager gm = game.Manager!;
            Assert.True(gm.EarnedStars >= 2, "a straight road delivers every animal");
            Assert.Equal(3, game.Prefs.GetInt(GameConstants.LevelNumber));
        }

        // What was written survives a reload: the road's own record, and none in the levels' progress.
        SavedRoad kept = RoadStore.Open(_dir).Find("MEADOW RUN")!;
        Assert.True(kept.Stars >= 2, $"stars kept: {kept.Stars}");
        // A missing time becomes -1, which lies outside the range, so the assertion fails with a
        // clear value instead of an exception.
        Assert.InRange(kept.BestSeconds ?? -1, 5.0, 60.0);
        PlayerProgress progress = PlayerProgress.Open(_dir);
        Assert.Null(progress.Record("MEADOW RUN"));
        Assert.Null(progress.Record(1));
        Assert.Equal(Meadow, kept.Line);

        using TestGame again = OnStart(stored: 3);
        GameBridge.OpenPanel(again.World, "roads");
        again.Step(2);
        Assert.Equal("DIFFICULTY 2   BEST " + TimeText.Of(kept.BestSeconds), Panel(again).rows[0].infoText!.Value);
    }

    [Fact]
    public void RecordBest_KeepsTheMostStarsAndTheShortestTime_AndWritesOnlyWhatImproved()
    {
        Keep(("MEADOW RUN", Meadow), ("BARN DASH", Barn));
        RoadStore store = RoadStore.Open(_dir);
        // RecordBest tells whether an earlier time was beaten, not whether anything was written.
        // The first run has no time to beat, 25.5 beats 30.0 despite fewer stars, and 40.0 beats
        // nothing though its three stars are kept. The stored record of 3 stars and 25.5 seconds
        // thus joins two different runs.
        Assert.False(store.RecordBest("MEADOW RUN", 2, 30.0), "a first time beats no earlier one");
        Assert.True(store.RecordBest("MEADOW RUN", 1, 25.5), "a faster time is a new best");
        Assert.False(store.RecordBest("MEADOW RUN", 3, 40.0));
        // Taken after the last improvement. Comparing the write time as well as the text catches a
        // file rewritten with the same content.
        DateTime written = File.GetLastWriteTimeUtc(RoadsFile);
        string before = File.ReadAllText(RoadsFile);
        Assert.False(store.RecordBest("MEADOW RUN", 1, 41.0), "nothing better: nothing to write");
        Assert.False(store.RecordBest("NO SUCH ROAD", 3, 1.0));
        Assert.Equal(before, File.ReadAllText(RoadsFile));
        Assert.Equal(written, File.GetLastWriteTimeUtc(RoadsFile));

        SavedRoad meadow = RoadStore.Open(_dir).Find("MEADOW RUN")!;
        Assert.Equal((3, 25.5), (meadow.Stars, meadow.BestSeconds!.Value));
        SavedRoad barn = RoadStore.Open(_dir).Find("BARN DASH")!;
        Assert.Equal((0, (double?)null), (barn.Stars, barn.BestSeconds));
    }

    [Fact]
    public void NoRoads_ShowsTheEmptyList_AndNewRoadOpensTheEditorEmpty_WhoseBackReturnsToTheList()
    {
        using TestGame game = OnStart();
        MyRoads roads = OpenByKeyboard(game);
        Assert.True(roads.emptyState!.ActiveSelf, "no road yet: the list says how to make one");
        Assert.All(roads.rows, r => Assert.False(r.SceneObject.ActiveSelf));
        Assert.Same(roads.newRoadButton, Ui(game).FocusedButton);

        Key1(game, Key.Enter);
        // The pattern asks for the screen and its Editor, so the lines below can read both without
        // meeting a null.
        Assert.True(game.RunUntil(() => EditorScreen.instance is { Editor: not null }, 5f), "NEW ROAD opens the editor");
        EditorScreen editor = EditorScreen.instance!;
        Assert.Equal("0,4,5", editor.Editor!.LineText);
        Assert.Equal("editor", GameBridge.ShownScreenName(game.World));

        editor.backButton!.Click();
        Assert.True(game.RunUntil(() => GameBridge.ShownScreenName(game.World) == "roads", 10f), "BACK comes back to MY ROADS");
        Panel(game).Close();
        Assert.Equal("map", GameBridge.ShownScreenName(game.World));
    }

    [Fact]
    public void Edit_OpensTheEditorWithThatRoad_ProvenAndSaved()
    {
        Keep(("MEADOW RUN", Meadow), ("BARN DASH", Barn));
        using TestGame game = OnStart();
        MyRoads roads = OpenByKeyboard(game);
        Assert.Equal("BARN DASH", roads.rows[1].nameText!.Value);
        // Row 1 rather than row 0, so that an editor opened on the first road whatever the row
        // would fail.
        Ui(game).Focus(roads.rows[1].editButton);
        Key1(game, Key.Enter);
        Assert.True(game.RunUntil(() => EditorScreen.instance is { Editor: not null }, 5f), "EDIT opens the editor");
        EditorScreen editor = EditorScreen.instance!;
        Assert.Equal(Barn, editor.Editor!.LineText);
        Assert.False(editor.Editor.CanUndo, "a fresh history");
        // The pattern also fails on null, so a road without a proof is caught here too.
        Assert.True(EditorScreen.ProofOf(editor.Editor) is { Running: false, Proven: true }, "a saved road is a proven one");
        Assert.Equal("THE ROAD IS SAVED", editor.SaveReason(editor.Editor));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheKeyboardAndThePad_ReachEveryButtonOfTheList(bool pad)
    {
        Keep(("MEADOW RUN", Meadow), ("BARN DASH", Barn));
        using TestGame game = OnStart();
        MyRoads roads = OpenByKeyboard(game);
        var seen = new HashSet<Button>();
        // Forty presses cover the ten wanted buttons, four on each of two rows plus the two for a
        // new road and pasting, with presses to spare.
        for (int i = 0; i < 40; i++)
        {
            if (pad) Press(game, d => game.World.Input.SetGamepadButton(GamepadButton.DpadDown, d));
            else Key1(game, Key.Tab);
            if (Ui(game).FocusedButton is { } b) seen.Add(b);
        }
        var wanted = new List<Button> { roads.newRoadButton!, roads.pasteButton! };
        foreach (RoadRowView r in roads.rows.Take(2)) wanted.AddRange(new[] { r.playButton!, r.editButton!, r.copyButton!, r.nameButton! });
        foreach (Button b in wanted) Assert.Contains(b, seen);
        Assert.All(seen, b => Assert.True(b.Transform.IsChildOf(roads.Transform), $"{b.SceneObject.Name} lies behind the list"));
    }

    // ---- share and paste ---------------------------------------------------------------------------------------

    [Fact]
    public void Copy_PutsTheRoadsShareText_OnTheClipboard()
    {
        Keep(("MEADOW RUN", Meadow));
        using TestGame game = OnStart();
        MyRoads roads = OpenByKeyboard(game);
        roads.rows[0].copyButton!.Click();
        Assert.Equal("HAULER " + Meadow, Clipboard.Of(game.World).GetText());
        Assert.Equal("ROAD COPIED: PASTE IT TO A FRIEND", roads.LastNote);
    }

    [Fact]
    public void Paste_OfAGoodText_OpensItInTheEditor()
    {
        using TestGame game = OnStart();
        MyRoads roads = OpenByKeyboard(game);
        // Spaces around the text, small letters, a closing newline and the extra words before the
        // line are all accepted; the editor gets only the line.
        Clipboard.Of(game.World).SetText("  hauler d2 s7 " + Barn + "\n");
        roads.pasteButton!.Click();
        Assert.True(game.RunUntil(() => EditorScreen.instance is { Editor: not null }, 5f), "a good text opens the editor");
        Assert.Equal(Barn, EditorScreen.instance!.Editor!.LineText);
        Assert.Null(EditorScreen.ProofOf(EditorScreen.instance.Editor)); // a pasted road is proven here before it is saved
    }

    /// <summary>
    /// Beside the empty text, the rows spoil a good one in one way each: the line missing, the word
    /// HAULER missing, the closing 5 or the opening 0 missing, a 999, a 5 in the middle, foreign
    /// characters, or d99 where d2 passes above.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("HAULER")]
    [InlineData("0,1,2,1,4,5")]
    [InlineData("HAULER 0,1,2,1,4")]
    [InlineData("HAULER 1,2,1,4,5")]
    [InlineData("HAULER 0,1,999,1,4,5")]
    [InlineData("HAULER 0,1,5,1,4,5")]
    [InlineData("HAULER 0,1;rm -rf ~,4,5")]
    [InlineData("HAULER d99 0,1,2,1,4,5")]
    public void Paste_OfABadText_SaysWhy_AndLeavesTheRoadsAsTheyWere(string text)
    {
        Keep(("MEADOW RUN", Meadow));
        string before = File.ReadAllText(RoadsFile);
        using TestGame game = OnStart();
        MyRoads roads = OpenByKeyboard(game);
        Clipboard.Of(game.World).SetText(text);
        roads.pasteButton!.Click();
        // Three steps give an editor time to open, were the text accepted after all.
        game.Step(3);
        Assert.Null(EditorScreen.instance);
        Assert.Equal("roads", GameBridge.ShownScreenName(game.World));
        Assert.True(roads.note!.Transform.Parent!.SceneObject.ActiveSelf, "the reason shows on the list");
        Assert.NotEqual("", roads.LastNote);
        Assert.Equal(before, File.ReadAllText(RoadsFile));
        Assert.Equal(Meadow, Assert.Single(RoadStore.Open(_dir).Roads).Line);
    }

    // ---- naming ------------------------------------------------------------------------------------------------

    [Fact]
    public void Naming_ByKeyboard_FiltersWhatIsTyped_AndKeepsTheNameInRoadsJson()
    {
        Keep(("ROAD 1", Meadow), ("BARN DASH", Barn));
        using TestGame game = OnStart();
        MyRoads roads = OpenByKeyboard(game);
        roads.rows[0].nameButton!.Click();
        RoadNaming naming = roads.naming!;
        Assert.True(naming.SceneObject.ActiveSelf);
        // ROAD 1 has six characters, so six backspaces empty the field.
        for (int i = 0; i < 6; i++) Key1(game, Key.Backspace);
        // Two spaces in a row count once; P, the key that closes panels, types; past twenty characters nothing more.
        foreach (Key k in new[] { Key.P, Key.O, Key.N, Key.D, Key.Space, Key.Space, Key.L, Key.A, Key.N, Key.E, Key.Space, Key.Alpha2 })
            Key1(game, k);
        Assert.Equal("POND LANE 2", naming.Typed);
        Assert.True(roads.SceneObject.ActiveSelf, "typing P closes nothing");
        // Eleven characters plus fifteen would be 26; typing stops at MaxLength, which is 20. Nine
        // backspaces then take the name back to the eleven of POND LANE 2.
        for (int i = 0; i < 15; i++) Key1(game, Key.Z);
        Assert.Equal(RoadNames.MaxLength, naming.Typed.Length);
        for (int i = 0; i < 9; i++) Key1(game, Key.Backspace);
        // With no button focused, Enter cannot press one, so it has to be the card itself that
        // takes the name.
        Ui(game).Focus(null);
        Key1(game, Key.Enter);

        Assert.False(naming.SceneObject.ActiveSelf);
        Assert.Equal("POND LANE 2", roads.rows[0].nameText!.Value);
        Assert.Equal(new[] { "POND LANE 2", "BARN DASH" }, RoadStore.Open(_dir).Roads.Select(r => r.Name));
    }

    [Fact]
    public void Naming_ByPad_PicksASuggestion_AndANameTakenIsRefused()
    {
        Keep(("ROAD 1", Meadow), ("BARN DASH", Barn));
        using TestGame game = OnStart();
        MyRoads roads = OpenByKeyboard(game);
        Ui(game).Focus(roads.rows[0].nameButton);
        Press(game, d => game.World.Input.SetGamepadButton(GamepadButton.A, d));
        RoadNaming naming = roads.naming!;
        Assert.Same(naming.okButton, Ui(game).FocusedButton);
        Ui(game).Focus(naming.suggestions[2]);
        Press(game, d => game.World.Input.SetGamepadButton(GamepadButton.A, d));
        Assert.Equal(RoadNames.Suggestions[2], naming.Typed);
        Ui(game).Focus(naming.okButton);
        Press(game, d => game.World.Input.SetGamepadButton(GamepadButton.A, d));
        Assert.Equal(RoadNames.Suggestions[2], RoadStore.Open(_dir).Find(RoadNames.Suggestions[2])?.Name);

        // The other road cannot take that name: refused on the card, and nothing written.
        string before = File.ReadAllText(RoadsFile);
        roads.rows[1].nameButton!.Click();
        // The same suggestion as the first road took, which forces the clash.
        naming.Pick(2);
        naming.Ok();
        Assert.True(naming.SceneObject.ActiveSelf);
        Assert.Equal("ANOTHER ROAD HAS THAT NAME", naming.note!.Value);
        Press(game, d => game.World.Input.SetGamepadButton(GamepadButton.B, d));
        Assert.False(naming.SceneObject.ActiveSelf, "B leaves the name as it was");
        Assert.True(roads.SceneObject.ActiveSelf, "and closes nothing behind it");
        Assert.Equal(before, File.ReadAllText(RoadsFile));
    }

    /// <summary>
    /// ABCDEFGHIJKLMNOPQRSTU has 21 letters, one too many. The row with quotes and braces holds
    /// JSON punctuation, which must not get into a name that roads.json stores.
    /// </summary>
    [Theory]
    [InlineData("", "a road's name needs a letter or a digit")]
    [InlineData("   ", "a road's name needs a letter or a digit")]
    [InlineData("ABCDEFGHIJKLMNOPQRSTU", "a road's name is at most 20 characters")]
    [InlineData(" LEADING", "a road's name has single spaces between words")]
    [InlineData("TWO  SPACES", "a road's name has single spaces between words")]
    [InlineData("lower", "a road's name is capital letters, digits and spaces")]
    [InlineData("ROAD\u0007BELL", "a road's name is capital letters, digits and spaces")]
    [InlineData("ROAD\"},{\"X", "a road's name is capital letters, digits and spaces")]
    public void ANameThatIsNoName_IsRefusedOnRenaming_AndTheFileKeepsItsRoads(string name, string why)
    {
        Keep(("ROAD 1", Meadow));
        string before = File.ReadAllText(RoadsFile);
        RoadStore store = RoadStore.Open(_dir);
        Assert.False(store.Rename("ROAD 1", name, out string? refused));
        Assert.Equal(why, refused);
        // Rename and RoadNames.Problem must give the same reason, so the rule has one wording
        // wherever it is met.
        Assert.Equal(why, RoadNames.Problem(name));
        Assert.Equal(before, File.ReadAllText(RoadsFile));
    }

    // ---- the proof's plot, kept with the road -------------------------------------------------------------------

    static RunPlot SomePlot()
    {
        // Points lie 0.35 apart and span 139.65. The speed climbs by 0.1 a point and levels off at
        // 12 from point 120, and the count falls from 3 to 2 at point 300, so the plot holds a
        // changing speed and a loss to compare.
        var trace = new List<TracePoint>();
        for (int i = 0; i < 400; i++) trace.Add(new TracePoint(LevelGenerator.StartZ + 8f + i * 0.35f, MathF.Min(12f, i * 0.1f), i < 300 ? 3 : 2));
        return RunPlot.Of(trace, 8, failed: false)!;
    }

    [Fact]
    public void ASavedRoadsPlot_SurvivesAReload_AndShowsWhenTheRoadIsOpenedInTheEditor()
    {
        RunPlot plot = SomePlot();
        Assert.True(RoadStore.Open(_dir).Save(new SavedRoad("BARN DASH", Barn, new SavedProof(true, 2, 0.9, 20.0, plot)), out string? why), why);
        RunPlot kept = RoadStore.Open(_dir).Find("BARN DASH")!.Proof.Plot!;
        // Lengths are compared to two decimals and speeds to within 0.001, as they pass through
        // text in the file; the counts must match exactly.
        Assert.Equal(plot.Length, kept.Length, 2);
        Assert.Equal((plot.Loaded, plot.Last), (kept.Loaded, kept.Last));
        Assert.Equal(plot.Reached, kept.Reached, 2);
        Assert.Equal(plot.Aboard, kept.Aboard);
        // NaN marks a stretch without a speed. NaN equals nothing, itself included, so it has a
        // branch of its own; a plain difference would fail there.
        for (int i = 0; i < RunPlot.Bins; i++)
            Assert.True(float.IsNaN(plot.Speed[i]) ? float.IsNaN(kept.Speed[i]) : MathF.Abs(plot.Speed[i] - kept.Speed[i]) < 1e-3f, $"speed of stretch {i}");

        using TestGame game = OnStart();
        OpenByKeyboard(game).EditRoad(0);
        Assert.True(game.RunUntil(() => EditorScreen.instance is { Editor: not null }, 5f));
        game.Step(2);
        ProofPlot shown = EditorScreen.instance!.plot!;
        Assert.True(shown.SceneObject.ActiveSelf, "a saved road's verdict shows its plot");
        Assert.Equal(kept.Aboard, shown.Shown!.Aboard);
    }

    /// <summary>
    /// Damage of several kinds: arrays of only two entries, more animals at the end than were
    /// loaded, a negative length, text in place of a number, and an array in place of the object.
    /// </summary>
    [Theory]
    [InlineData("{\"length\": 165.8, \"loaded\": 3, \"last\": 3, \"reached\": 160, \"speed\": [1, 2], \"aboard\": [3, 3]}")]
    [InlineData("{\"length\": 165.8, \"loaded\": 3, \"last\": 4, \"reached\": 160, \"speed\": [], \"aboard\": []}")]
    [InlineData("{\"length\": -1, \"loaded\": 3, \"last\": 3, \"reached\": 0, \"speed\": [], \"aboard\": []}")]
    [InlineData("{\"length\": \"long\"}")]
    [InlineData("[1, 2, 3]")]
    public void ADamagedPlot_CostsOnlyThePlot_TheRoadIsListedAndPlays(string plot)
    {
        // Written as text, since Save takes a built RunPlot and could not be handed such damage.
        File.WriteAllText(RoadsFile, "{\"roads\": [{\"name\": \"MEADOW RUN\", \"line\": \"" + Meadow + "\", \"proof\": {\"proven\": true, \"difficulty\": 1, "
            + "\"winShare\": 1.0, \"seconds\": 18.4, \"plot\": " + plot + "}, \"stars\": 0, \"bestSeconds\": null}]}");
        SavedRoad road = Assert.Single(RoadStore.Open(_dir).Roads);
        Assert.Null(road.Proof.Plot);
        // Problem stays null: the store does not count a lost plot as trouble with the file.
        Assert.Null(RoadStore.Open(_dir).Problem);
    }

    [Fact]
    public void ARoadEditedByHandIntoNoRoad_IsListed_ButPlaySaysWhyAndBuildsNothing()
    {
        File.WriteAllText(RoadsFile, "{\"roads\": [{\"name\": \"ODD ROAD\", \"line\": \"0,1,999,4,5\", \"proof\": {\"proven\": true, \"difficulty\": 1, "
            + "\"winShare\": 1.0, \"seconds\": 18.4}, \"stars\": 0, \"bestSeconds\": null}]}");
        string before = File.ReadAllText(RoadsFile);
        using TestGame game = OnStart();
        MyRoads roads = OpenByKeyboard(game);
        // Opening the store does not reject the line, so the 999 gets as far as the list; the
        // refusal comes when the road is played.
        roads.PlayRoad(0);
        game.Step(3);
        Assert.StartsWith("THIS ROAD CANNOT BE PLAYED: ", roads.LastNote, StringComparison.Ordinal);
        Assert.Null(PlayedLevel.Own);
        Assert.Equal("roads", GameBridge.ShownScreenName(game.World));
        Assert.Equal(before, File.ReadAllText(RoadsFile));
    }
}
