using System.Globalization;
using System.Numerics;
using Hauler.Engine;

namespace Hauler.Game;

/// <summary>
/// The game controller of the game scene: brings the stored level into being, hands over to the cargo
/// boarding, makes the level playable and moves the progress meter. A new controller comes with every load.
/// Every field of the controller is declared here (the scene wires them all); the cargo operations live in
/// GameManager.Cargo.cs.
/// </summary>
public partial class GameManager : SceneScript
{
    /// <summary>Length of the progress bar the truck icon travels, in UI units.</summary>
    public const float ProgressIconTravel = 615f;

    public Transform? VehiclesParent;
    public CameraSwitch? cs;
    public bool isTesting;
    public int TestLevelNumber;
    public int testGoodNum;
    public Image? IngameLevelFillImg;
    public UIRect? IngameCarImg;
    public Text? LevelCompleteText;
    public Text? LevelCompleteMessage;
    public SceneObject? CoinParticle;
    public SceneObject? KeyParticle;
    public SceneObject? CompleteParticleObj;
    public SceneObject? DistanceMeterGO;
    public SceneObject? CarInputGO;
    public SceneObject? rampGO;
    public Text? lvlCmptLvlNum;
    public SceneObject? BlastParticle;
    public SceneObject? alphaPanel;
    public SkidMarks? skimanager;
    public int DoubleRewardCountValue;
    public bool StartGame;
    public Material[] r1mat = Array.Empty<Material>();
    public Material[] r2mat = Array.Empty<Material>();
    public Text? LC_animalCountText;
    public AnimalCatalogue? animalList;
    public Transform? spawnPoint;
    public List<Transform> animalWaypoints = new();
    public List<Transform> animalUnloadWaypoints = new();
    public Transform[] trunkGrids = Array.Empty<Transform>();
    public SceneObject[] propAnimals = Array.Empty<SceneObject>();

    public static GameManager? instance;

    public SceneObject? SpawnObj;
    public Transform? finishpoint;
    public Transform? StartPoint;
    public float targetDistance;
    public AnimalData CurrentLevelAnimalData { get; set; }
    public int LoadedAnimalID { get; set; }
    public SceneObject? propAnimalParent;
    public SceneObject? charobj;

    // ---- creation -----------------------------------------------------------------------------------------------

    protected override void OnCreate()
    {
        GameLog.Enabled = false;
        World.SleepTimeout = -1; // never dim while playing
        if (propAnimals.Length > 0)
        {
            propAnimalParent = propAnimals[0].Transform.Parent?.SceneObject;
            SetPropAnimalActive(-1);
        }
    }

    // Once per load, before any contact can count.
    protected override void OnEnable()
    {
        CameraSwitch.IsGameStartedForExit = false;
        GameConstants.animalCount = 0;
        GameConstants.LevelCoins = 0;
    }

    // ---- first frame: bring the stored level into being ---------------------------------------------------------

    protected override void OnStart()
    {
        AnalyticsHandler_Quillon.Instance?.LogEvent("GameManager -- Game Begin");
        if (isTesting) Prefs.SetInt(GameConstants.LevelNumber, TestLevelNumber);
        instance = this;
        GameConstants.SetDefaultPreference(Prefs, GameConstants.LevelNumber, 1);
        GameConstants.SetDefaultPreference(Prefs, GameConstants.Alerted, 0);

        SceneObject vehicle = VehiclesParent!.SceneObject;
        vehicle.SetActive(true);
        cs!.CAR = vehicle;
        cs.cameraobj?.GetComponent<CameraFollow>()?.InitCamera(GameView.TruckOf(cs.CAR)!);

        LevelGenerator generator = LevelGenerator.instance!;
        EditorDrive.Prepare(World); // a road from the editor joins the table before the level is chosen
        CheckStoredProgress(generator.generatedLevel.Count);
        CheckOwnRun(generator.generatedLevel.Count);
        if (!PlayedLevel.IsOwnRun) PlayerProgress.Of(World).Reached(Prefs.GetInt(GameConstants.LevelNumber));
        PlayingLevel = PlayedLevel.Number(Prefs);
        if (!generator.CreateLevel(PlayingLevel, PlayedLevel.Own?.Line)) return; // the level never becomes playable

        GameView.TruckOf(CameraSwitch.instance!.CAR)!.SceneObject.GetComponent<TruckController>()?.Init(generator.WaypointsParent!);
        finishpoint = generator.FinishPoint;
        charobj = finishpoint?.SceneObject;
        CarInputGO?.SetActive(false);
        StartRoutine(LoadAnimals());
    }

    // A stale or hand-edited preferences file must not leave the player on an empty road for good, nor repeat
    // its complaint for every road surface: a stored level outside the table plays level 1, a stored material
    // pair that does not exist starts the rotation again from the first. A level forced for testing is kept.
    void CheckStoredProgress(int levelRows)
    {
        int level = Prefs.GetInt(GameConstants.LevelNumber);
        if (!isTesting && levelRows > 0 && (level < 1 || level > levelRows))
        {
            EngineLog.Error($"GameManager: stored level {level} is not in the level table ({levelRows} rows); playing level 1");
            Prefs.SetInt(GameConstants.LevelNumber, 1);
        }
        int m = Prefs.GetInt(GameConstants.matindex);
        if (r1mat.Length > 0 && (m < 0 || m >= r1mat.Length))
        {
            EngineLog.Error($"GameManager: stored road material pair {m} does not exist ({r1mat.Length} pairs); using the first");
            Prefs.SetInt(GameConstants.matindex, 0);
        }
    }

    // A run of its own names a level of the table; one that does not (a table shortened since) plays the stored level.
    void CheckOwnRun(int levelRows)
    {
        if (PlayedLevel.Own is not { } own || own.Level >= 1 && own.Level <= levelRows) return;
        EngineLog.Error($"GameManager: level {own.Level} is not in the level table ({levelRows} rows); playing the stored level");
        PlayedLevel.ReturnToStored();
    }

    // ---- playable -----------------------------------------------------------------------------------------------

    /// <summary>Boarding has ended: the drive control takes input and the progress meter starts measuring.</summary>
    public void StartGamePlay()
    {
        StartGame = true;
        cs!.EnableTap();
        CarInputGO?.SetActive(true);
        if (lvlCmptLvlNum is not null)
            lvlCmptLvlNum.Value = PlayedLevel.Number(Prefs).ToString(CultureInfo.InvariantCulture);
        StartPoint = GameView.TruckOf(VehiclesParent!.SceneObject)!;
        targetDistance = Vector3.Distance(finishpoint!.Position, StartPoint.Position);
        cs.cameraobj?.GetComponent<CameraFollow>()?.SetFOV(60f, 0.5f);
        UIManager.instance?.InitAnimalCount();
    }

    public void EnableKeysInGame(bool isenable) => DistanceMeterGO?.SetActive(isenable);

    /// <summary>For buttons: makes the level playable without boarding.</summary>
    public void EnableControlsInBonus()
    {
        StartGame = true;
        cs!.EnableTap();
    }

    public Transform? RetrunVehicleParent() => VehiclesParent;

    protected override void OnUpdate()
    {
        if (StartGame) IngameLevelProgress();
    }

    /// <summary>Fills the progress bar and slides the truck icon along it as the truck nears the finish.</summary>
    public void IngameLevelProgress()
    {
        if (finishpoint is null || StartPoint is null) return;
        // A truck that starts on the finish has no way to go; dividing by it would fill the meter with NaN.
        if (targetDistance <= 0f) return;
        float d = Vector3.Distance(finishpoint.Position, StartPoint.Position);
        float done = targetDistance - d;
        if (IngameLevelFillImg is not null) IngameLevelFillImg.FillAmount = done / targetDistance;
        if (IngameCarImg is not null)
            IngameCarImg.AnchoredPosition = new Vector2(done * ProgressIconTravel / targetDistance, IngameCarImg.AnchoredPosition.Y);
    }

    // ---- road materials -----------------------------------------------------------------------------------------

    /// <summary>Gives the road surfaces "r1" and "r2" of one segment the stored material pair.</summary>
    public void setmaterial(SceneObject MaterialParent)
    {
        MeshContainer? container = MaterialParent.GetComponent<MeshContainer>();
        if (container is null) return;
        MeshRenderer?[] meshes = container.Meshes;
        for (int i = 0; i < meshes.Length; i++)
        {
            MeshRenderer? r = meshes[i];
            if (r is null) continue;
            int m = Prefs.GetInt(GameConstants.matindex);
            string name = r.SceneObject.Name;
            if (name == "r1") r.Material = PairMaterial(r1mat, m, r.Material);
            else if (name == "r2") r.Material = PairMaterial(r2mat, m, r.Material);
        }
    }

    // A stored index beyond the pairs (a hand-edited or stale preferences file) keeps the authored surface.
    static Material? PairMaterial(Material[] pairs, int m, Material? current)
    {
        if (m < 0 || m >= pairs.Length)
        {
            EngineLog.Error($"GameManager: road material pair {m} does not exist ({pairs.Length} pairs); surface left as authored");
            return current;
        }
        return pairs[m];
    }
}
