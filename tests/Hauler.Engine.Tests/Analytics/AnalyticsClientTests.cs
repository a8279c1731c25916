/*
 * Checks how analytics calls become entries in the one in-memory record list that both services
 * share, and lines in an optional log file. The two services treat early calls differently: design
 * events wait for Initialize and are then replayed, while app events made before the service is
 * ready are counted and thrown away. Readiness and its callback arrive on a world frame, so those
 * tests step frames between acting and asserting. NewServices builds the world and its services
 * over a temporary folder that each test owns.
 */
using System.Text.Json;

namespace Hauler.Engine.Tests.Analytics;

public class AnalyticsClientTests
{
    /// <summary>
    /// Returns the world along with the services because Facebook start-up only completes when
    /// frames are stepped. The caller keeps ownership of the folder, which also holds the default
    /// log file, so it has to outlive the calls.
    /// </summary>
    static (World world, AnalyticsServices services) NewServices(TempFolder data)
    {
        World w = TestWorld.New(data);
        return (w, AnalyticsServices.Of(w));
    }

    [Fact]
    public void DesignEvents_SentBeforeInitialize_AreDeliveredInOrderOnInitialize()
    {
        using var data = new TempFolder();
        var (_, s) = NewServices(data);

        s.GameAnalytics.NewDesignEvent("a");
        s.GameAnalytics.NewDesignEvent("b", 3f);
        Assert.Empty(s.Records);

        // The replay happens inside this call: Initialize is recorded first, then the waiting "a"
        // and "b", and the later "c" goes straight to the list. The second call must neither add
        // another Initialize record nor replay the queue.
        s.GameAnalytics.Initialize();
        s.GameAnalytics.Initialize(); // a second start-up changes nothing
        s.GameAnalytics.NewDesignEvent("c");

        Assert.Equal(new[] { AnalyticsCall.Initialize, AnalyticsCall.DesignEvent, AnalyticsCall.DesignEvent, AnalyticsCall.DesignEvent },
            s.Records.Select(r => r.Call));
        Assert.Equal(new string?[] { null, "a", "b", "c" }, s.Records.Select(r => r.Name));
        // An event sent without a number keeps a null value, not 0, so the two stay
        // distinguishable.
        Assert.Equal(new float?[] { null, null, 3f, null }, s.Records.Select(r => r.Value));
        Assert.All(s.Records, r => Assert.Equal(AnalyticsService.GameAnalytics, r.Service));
    }

    [Fact]
    public void AppEvents_BeforeReady_AreDropped_ThenCallbackRunsOnTheNextFrame()
    {
        using var data = new TempFolder();
        var (w, s) = NewServices(data);
        int called = 0;

        // The callback itself calls ActivateApp, which is recorded only if the service already
        // counts as ready when the callback runs.
        s.Facebook.Init(c => { called++; c.ActivateApp(); });
        s.Facebook.LogAppEvent("early", 1f);
        s.Facebook.ActivateApp();
        Assert.False(s.Facebook.IsInitialized);
        Assert.True(s.Facebook.IsInitializing);
        // The two are the early app event and the direct ActivateApp; neither turns up in the
        // records later.
        Assert.Equal(2, s.Facebook.Dropped);
        Assert.Empty(s.Records);

        w.Frames(1);
        Assert.True(s.Facebook.IsInitialized);
        Assert.Equal(1, called);
        s.Facebook.LogAppEvent("late", 1f);
        // Extra frames show that the callback is used up by its first run.
        w.Frames(3);

        Assert.Equal(1, called);
        Assert.Equal(new[] { AnalyticsCall.Initialize, AnalyticsCall.ActivateApp, AnalyticsCall.AppEvent }, s.Records.Select(r => r.Call));
        AnalyticsRecord e = s.Records[2];
        Assert.Equal("late", e.Name);
        Assert.Equal(1f, e.Value);
        // An event logged without parameters still carries an empty dictionary, so readers of a
        // record need no null check here.
        Assert.NotNull(e.Parameters);
        Assert.Empty(e.Parameters!);
    }

    [Fact]
    public void Init_WhenAlreadyReady_CallsBackNextFrameWithoutASecondInitialize()
    {
        using var data = new TempFolder();
        var (w, s) = NewServices(data);
        s.Facebook.Init(null);
        w.Frames(1);
        // The first start-up is complete by now, so only the second Init's callback is counted.
        int called = 0;

        s.Facebook.Init(_ => called++);
        Assert.Equal(0, called);
        w.Frames(1);

        Assert.Equal(1, called);
        Assert.Single(s.Records, r => r.Call == AnalyticsCall.Initialize);
    }

    [Fact]
    public void AppEvent_Parameters_AreCopied()
    {
        using var data = new TempFolder();
        var (w, s) = NewServices(data);
        s.Facebook.Init(null);
        w.Frames(1);
        var p = new Dictionary<string, object> { ["P"] = 3 };

        s.Facebook.LogAppEvent("P", 1f, p);
        p["P"] = 99;
        p["other"] = 1;

        IReadOnlyDictionary<string, object> sent = s.Records[^1].Parameters!;
        // A record sharing the caller's dictionary would hold two entries here, with "P" at 99.
        Assert.Single(sent);
        Assert.Equal(3, sent["P"]);
    }

    [Fact]
    public void FileLog_AppendsOneJsonLinePerRecord_OnlyWhileOn()
    {
        using var data = new TempFolder();
        var (w, s) = NewServices(data);
        s.FileLogging = false;
        // This record stays in memory only. Switching the log on afterwards does not write it out,
        // which is why the first line read below is the design event.
        s.GameAnalytics.Initialize();
        Assert.False(File.Exists(s.FilePath));

        s.FileLogging = true;
        s.GameAnalytics.NewDesignEvent("GameManager -- LevelComplete - 7", 7f);
        s.Facebook.Init(null);
        w.Frames(1);
        s.Facebook.LogAppEvent("P", 1f, new Dictionary<string, object> { ["P"] = 3 });

        Assert.Equal(Path.Combine(data.Path, AnalyticsServices.FileName), s.FilePath);
        string[] lines = s.ReadFileLines();
        // The three lines are the design event, Facebook's own initialize and the app event, hence
        // the jump from index 0 to index 2 below.
        Assert.Equal(3, lines.Length);
        using (JsonDocument d = JsonDocument.Parse(lines[0]))
        {
            Assert.Equal("gameanalytics", d.RootElement.GetProperty("service").GetString());
            Assert.Equal("design_event", d.RootElement.GetProperty("call").GetString());
            Assert.Equal("GameManager -- LevelComplete - 7", d.RootElement.GetProperty("name").GetString());
            Assert.Equal(7f, d.RootElement.GetProperty("value").GetSingle());
        }
        using (JsonDocument d = JsonDocument.Parse(lines[2]))
        {
            Assert.Equal("facebook", d.RootElement.GetProperty("service").GetString());
            Assert.Equal("app_event", d.RootElement.GetProperty("call").GetString());
            Assert.Equal(3, d.RootElement.GetProperty("params").GetProperty("P").GetInt32());
        }
    }

    [Fact]
    public void FileLog_UnwritablePath_IsReportedAndSwitchedOff_RecordsStayInMemory()
    {
        using var data = new TempFolder();
        var (_, s) = NewServices(data);
        // A plain file stands where the log's folder would have to be, so the append fails without
        // relying on permissions.
        File.WriteAllText(data.File("blocker"), "a file, not a folder");
        s.FilePath = Path.Combine(data.File("blocker"), "analytics.jsonl");
        s.FileLogging = true;

        s.GameAnalytics.Initialize();
        s.GameAnalytics.NewDesignEvent("x");

        Assert.False(s.FileLogging);
        Assert.True(TestWorld.Logged("Analytics: cannot append"), "the failed write should be reported");
        // Initialize and "x" are both kept: a failed write costs the file line, not the record.
        Assert.Equal(2, s.Records.Count);
    }

    [Fact]
    public void Records_KeepOnlyTheNewest()
    {
        using var data = new TempFolder();
        var (_, s) = NewServices(data);
        s.GameAnalytics.Initialize();
        // With Initialize that makes MaxRecords + 6 records, so the six oldest must go; the last
        // name ends in MaxRecords + 4 because the count starts at 0.
        for (int i = 0; i < AnalyticsServices.MaxRecords + 5; i++) s.GameAnalytics.NewDesignEvent("e" + i);

        Assert.Equal(AnalyticsServices.MaxRecords, s.Records.Count);
        Assert.Equal("e" + (AnalyticsServices.MaxRecords + 4), s.Records[^1].Name);
    }

    [Fact]
    public void Services_OutliveSceneLoads()
    {
        using var data = new TempFolder();
        using World w = TestWorld.WithScene(data, world => world.CreateObject("thing"));
        AnalyticsServices s = AnalyticsServices.Of(w);
        s.GameAnalytics.Initialize();

        w.LoadSceneNow(0);

        // The services belong to the world and not to the scene, so the same instance and its
        // initialized state must survive the load.
        Assert.Same(s, AnalyticsServices.Of(w));
        Assert.True(s.GameAnalytics.IsInitialized);
    }
}
