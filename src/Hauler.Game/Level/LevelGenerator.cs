using System.Globalization;
using System.Numerics;
using Hauler.Engine;

namespace Hauler.Game;

/// <summary>
/// Reads the level table once per process and assembles a level from segment templates laid end to end
/// along +z. The first generator keeps itself (and the parents, templates and spawner under it) across scene
/// reloads; the generators that come with later loads stay inert.
/// </summary>
public class LevelGenerator : SceneScript
{
    /// <summary>Length of every segment along z.</summary>
    public const float SegmentLength = 20.72f;
    /// <summary>z of the first segment's origin.</summary>
    public const float StartZ = -30f;

    public static LevelGenerator? instance;

    public List<GeneratedLevel> generatedLevel = new();
    public string[] ReadData = Array.Empty<string>();
    public SceneObject?[] LevelProps = Array.Empty<SceneObject?>();
    public Transform? CreatedLevelsParent;
    public Transform? WaypointsParent;
    public Transform? FinishPoint;
    public PedestrianSpawner? pedestrianSpawner;

    /// <summary>Segments cloned by the last <see cref="CreateLevel"/>.</summary>
    [NonCloned] public int SegmentsBuilt;
    /// <summary>The level (1-based table row) the last <see cref="CreateLevel"/> assembled in full; 0 before any.</summary>
    [NonCloned] public int LevelBuilt;
    /// <summary>The segment list the last <see cref="CreateLevel"/> assembled in full; null before any.</summary>
    [NonCloned] public IReadOnlyList<int>? LineBuilt;
    /// <summary>The last thing that went wrong: the table ended early, a level could not be built, a level was left
    /// uncleared. Null when all was well. Also written to the engine log.</summary>
    [NonCloned] public string? LastProblem;

    readonly List<PedestrianWaypoint> _spawnList = new();

    // ---- reading the table ------------------------------------------------------------------------------------

    protected override void OnCreate()
    {
        if (instance is not null && !instance.Destroyed) return; // a generator kept from an earlier load exists
        instance = this;
        World.KeepAcrossLoads(SceneObject);
        generatedLevel = new List<GeneratedLevel>();
        string? text = World.Resources.Load("Levels");
        if (text is null)
        {
            Report("the \"Levels\" resource is missing; no level can be built");
            ReadData = Array.Empty<string>();
        }
        else
        {
            ReadData = text.Split('\n');
        }
        ReadFromSavedData();
    }

    /// <summary>Parses <see cref="ReadData"/> into <see cref="generatedLevel"/>; the first malformed line ends the table.</summary>
    public void ReadFromSavedData()
    {
        for (int i = 0; i < ReadData.Length; i++)
        {
            GeneratedLevel? row = ParseLine(ReadData[i], i, out string? problem);
            if (row is null)
            {
                // An empty last line (text ending in a line feed) is normal; anything else is a broken table.
                bool trailingBlank = i == ReadData.Length - 1 && string.IsNullOrWhiteSpace(ReadData[i]);
                if (!trailingBlank)
                    Report($"\"Levels\" line {i + 1}: {problem}; the table ends with the {i} line(s) before it");
                break;
            }
            generatedLevel.Add(row);
        }
    }

    /// <summary>
    /// One table line: a label, one space, then comma-separated template indices; only the piece after the
    /// first space is read. Null (with the reason) when the line has no list or an item is not an integer.
    /// </summary>
    public static GeneratedLevel? ParseLine(string line, int index, out string? problem)
    {
        string[] pieces = line.Split(' ');
        if (pieces.Length < 2)
        {
            problem = "no segment list after the label";
            return null;
        }
        string[] items = pieces[1].Split(',');
        var row = new GeneratedLevel { levelNumber = index };
        for (int k = 0; k < items.Length; k++)
        {
            if (!int.TryParse(items[k], NumberStyles.Integer, CultureInfo.InvariantCulture, out int v))
            {
                string item = items[k].Trim();
                problem = $"item {k + 1} '{(item.Length > 40 ? item[..40] + "…" : item)}' is not an integer";
                return null;
            }
            row.LevelData.Add(v);
        }
        problem = null;
        return row;
    }

    /// <summary>The label of table row <paramref name="levelNum"/> (1-based): the line's first piece; "" when there is none.</summary>
    public string LabelOf(int levelNum)
        => levelNum >= 1 && levelNum <= ReadData.Length ? ReadData[levelNum - 1].Split(' ')[0].Trim() : "";

    /// <summary>Development variant: takes the table lines from "/Levels.txt" under the data folder, unparsed.</summary>
    public void ReadFromTextFile()
    {
        string path = World.Prefs.Folder + "/Levels.txt";
        if (!File.Exists(path)) return;
        try { ReadData = File.ReadAllText(path).Split('\n'); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Report($"{path} could not be read: {e.Message}");
        }
    }

    // ---- assembling a level -----------------------------------------------------------------------------------

    /// <summary>
    /// Assembles level <paramref name="levelNum"/> (1-based) under <see cref="CreatedLevelsParent"/>. False when
    /// the level is not in the table or a segment template is missing; the segments before a missing one stay.
    /// </summary>
    /// <param name="line">A segment list of its own to build instead of row <paramref name="levelNum"/>'s (a generated,
    /// shared or edited road); the row must still exist, as its number names the level.</param>
    public bool CreateLevel(int levelNum, IReadOnlyList<int>? line = null)
    {
        AnalyticsHandler_Quillon.Instance?.LogEvent("LevelGenerator -- CreateLevel - " + levelNum.ToString(CultureInfo.InvariantCulture));
        GameLog.Log("LevelGenerator -- CreateLevel:" + levelNum);
        SegmentsBuilt = 0;
        LevelBuilt = 0;
        LineBuilt = null;
        if (levelNum < 1 || levelNum > generatedLevel.Count)
        {
            Report($"level {levelNum} is not in the level table ({generatedLevel.Count} rows)");
            return false;
        }
        IReadOnlyList<int> data = line ?? generatedLevel[levelNum - 1].LevelData;
        int n = data.Count;
        if (n < 2)
        {
            // The finish is the second-to-last segment; a shorter row has none and could never be completed.
            Report($"level {levelNum} lists {n} segment(s); a level needs at least a finish and an end");
            return false;
        }

        ClearLeftovers();

        int c = n / 2 - 1;
        int e = 2 * (n / 2 - 1);
        _spawnList.Clear();
        PedestrianWaypoint? open = null;
        float z = StartZ;

        for (int b = 0; b < n; b++)
        {
            int index = data[b];
            SceneObject? template = index >= 0 && index < LevelProps.Length ? LevelProps[index] : null;
            if (template is null || template.IsDestroyed)
            {
                Report($"level {levelNum}: segment {b + 1} names template {index}, which does not exist ({LevelProps.Length} templates)");
                return false;
            }
            SceneObject clone = World.Instantiate(template, CreatedLevelsParent);
            clone.Transform.Position = new Vector3(0f, 0f, z);
            clone.SetActive(true);
            SegmentsBuilt++;

            if (Prefs.GetInt(GameConstants.matindex) != 0) GameManager.instance?.setmaterial(clone);
            if (b == n - 2) FinishPoint = clone.Transform;

            CopyWaypoints(clone.Transform);
            open = LinkPedestrians(clone.Transform, open, _spawnList);

            if (b == c && c < e)
            {
                Transform? coins = clone.Transform.Find("CoinsParent");
                if (coins is not null)
                {
                    coins.SceneObject.SetActive(true);
                    for (int i = 0; i < coins.ChildCount; i++) UIManager.instance?.InitCashEffect();
                }
                c = b + 1;
            }
            z += SegmentLength;
        }

        if (_spawnList.Count > 0) pedestrianSpawner?.SpawnPedestrian(_spawnList);
        LevelBuilt = levelNum;
        LineBuilt = data;
        return true;
    }

    // A reload that skipped ResetFunctions (a scene control that reloads directly) leaves the last level in the
    // kept parents; appending to it would hand the truck the old path followed by the new one. Take it out of
    // the parents now, so this level's path is read clean this frame, and let it go at the end of the frame.
    void ClearLeftovers()
    {
        bool any = false;
        any |= Detach(WaypointsParent);
        any |= Detach(CreatedLevelsParent);
        if (!any) return;
        pedestrianSpawner?.RemovePedestrian();
        Report("the previous level had not been cleared; it was removed before building the new one");
    }

    bool Detach(Transform? parent)
    {
        if (parent is null || parent.ChildCount == 0) return false;
        for (int i = parent.ChildCount - 1; i >= 0; i--)
        {
            Transform child = parent.GetChild(i);
            child.SetParent(null, true);
            World.Destroy(child.SceneObject);
        }
        return true;
    }

    void CopyWaypoints(Transform segment)
    {
        Transform? wayPoints = segment.Find("WayPoints");
        if (wayPoints is null) return;
        for (int i = 0; i < wayPoints.ChildCount; i++)
        {
            Transform src = wayPoints.GetChild(i);
            SceneObject copy = World.Instantiate(src.SceneObject, WaypointsParent);
            copy.Transform.Position = src.Position;
        }
    }

    /// <summary>Links one segment's pedestrian waypoints into the open chain; returns the new open end.</summary>
    internal static PedestrianWaypoint? LinkPedestrians(Transform segment, PedestrianWaypoint? p, List<PedestrianWaypoint> spawnList)
    {
        Transform? ped = segment.Find("Pedestrian");
        if (ped is null) return null;
        for (int i = 0; i < ped.ChildCount; i++)
        {
            PedestrianWaypoint? w = ped.GetChild(i).SceneObject.GetComponent<PedestrianWaypoint>();
            if (w is null) continue;
            switch (w.type)
            {
                case PedestrianWP_Type.StartEnd:
                    spawnList.Add(w);
                    if (p is not null) Link(p, w);
                    p = w;
                    break;
                case PedestrianWP_Type.Stop:
                    if (p is not null) { Link(p, w); p = null; }
                    else p = w;
                    break;
                case PedestrianWP_Type.DeadEnd:
                    if (p is not null) { Link(p, w); p = w; }
                    break;
                case PedestrianWP_Type.Continuous:
                    break;
            }
        }
        return p;
    }

    static void Link(PedestrianWaypoint p, PedestrianWaypoint w)
    {
        p.toWaypoints.Add(w);
        w.toWaypoints.Add(p);
    }

    // ---- clearing ---------------------------------------------------------------------------------------------

    /// <summary>Removes the assembled level and its walkers (destruction at the end of the frame).</summary>
    public void ResetFunctions()
    {
        if (WaypointsParent is not null)
            for (int i = 0; i < WaypointsParent.ChildCount; i++) World.Destroy(WaypointsParent.GetChild(i).SceneObject);
        if (CreatedLevelsParent is not null)
            for (int i = 0; i < CreatedLevelsParent.ChildCount; i++) World.Destroy(CreatedLevelsParent.GetChild(i).SceneObject);
        pedestrianSpawner?.RemovePedestrian();
    }

    void Report(string problem)
    {
        LastProblem = problem;
        EngineLog.Error("LevelGenerator: " + problem);
    }
}
