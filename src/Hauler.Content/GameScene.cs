using System.Numerics;
using Hauler.Content.Host;
using Hauler.Engine;
using Hauler.Game;

namespace Hauler.Content;

/// <summary>
/// Scene 0, the game scene, as a designer would lay it out: the light and sky, the level generator with its
/// kept parents, templates and pedestrian spawner, the game controller with every field wired, the vehicle, the
/// camera rig, the UI canvas, the drive control and the effect templates. Built again on every load.
/// </summary>
public static class GameScene
{
    public const int Index = 0;
    /// <summary>Where the truck stands at the start: in the start segment, just short of its arch.</summary>
    public const float TruckStartZ = LevelGenerator.StartZ + 8f;

    public static void Build(World world)
    {
        BuildLight(world);
        AnalyticsContent.Build(world);
        var palette = new TrackPalette();
        BuildLevelGenerator(world, palette);

        SceneObject gmObject = world.CreateObject("GameManager");
        GameManager gm = gmObject.AddComponent<GameManager>();
        gm.r1mat = palette.RoadSurfaces;
        gm.r2mat = palette.RoadEdges;
        gm.ParSeconds = LevelPar.Seconds;
        if (GameBridge.ForcedLevel is int forced)
        {
            gm.isTesting = true;
            gm.TestLevelNumber = forced;
            GameBridge.ForcedLevel = null; // the first load only: it stores the level, and going on moves on from there
        }

        SceneObject vehicle = TruckContent.BuildVehicle(world);
        PropsContent.FitBagFlight(world, vehicle);
        vehicle.Transform.Position = new Vector3(0f, 0f, TruckStartZ);
        gm.VehiclesParent = vehicle.Transform;

        SceneObject rig = CameraContent.BuildCameraRig(world);

        HudContent.Hud hud = HudContent.Build(world);
        gm.DistanceMeterGO = hud.DistanceMeterGO;
        gm.IngameLevelFillImg = hud.IngameLevelFillImg;
        gm.IngameCarImg = hud.IngameCarImg;
        gm.lvlCmptLvlNum = hud.lvlCmptLvlNum;
        gm.CarInputGO = hud.CarInputGO;
        gm.alphaPanel = hud.alphaPanel;

        // The drive button lives in the drive-control container, which the controller hides until play is offered.
        SceneObject driveButton = CameraContent.BuildDriveButton(world, hud.CarInputGO);
        gm.cs = CameraContent.BuildCameraSwitch(world, vehicle, rig, driveButton);
        CameraContent.BuildDriveCues(world, driveButton);

        SoundManagerScript sounds = SoundContent.Build(world);
        UIManager ui = ScreensContent.Build(world, hud.Canvas, gm, sounds);
        // The drive control rides in the in-game panel, so the result screens, which hide that panel, do not show a
        // dead pedal under their cards.
        if (ui.ingameUIPanel is { } panel) hud.CarInputGO.Transform.SetParent(panel.Transform, false);
        if (ui.Screens[GameView.StartScreen].Transform.Find(ScreensContent.DriveAreaName)?.SceneObject.GetComponent<HoldArea>() is { } area)
            area.Target = driveButton.GetComponent<HoldButton>();
        // No walker shows behind GO, on the start screen or in the run.
        world.CreateObject("ViewClearArea").AddComponent<ViewClearArea>().Area = driveButton.GetComponent<UIRect>();
        CrashView crashView = CameraContent.BuildCrashView(world);
        crashView.CardScreen = ui.Screens[GameView.FailedScreen];
        crashView.Canvas = hud.Canvas.GetComponent<Canvas>();
        LossWatch losses = world.CreateObject("LossWatch").AddComponent<LossWatch>();
        crashView.Losses = losses;
        if (ui.Screens[GameView.FailedScreen].GetComponent<FailReason>() is { } why)
        {
            why.Crash = crashView;
            why.Losses = losses;
        }

        SceneObject skid = world.CreateObject("SkidMarks");
        gm.skimanager = skid.AddComponent<SkidMarks>();

        BuildEffects(world, gm, rig);
        if (EditorDrive.Driving) EditorContent.BuildReturnButton(world, hud.Canvas);

        CargoContent.Build(world, gm, vehicle);
        ForcedCargo(gm);

        // The best run's ghost: recorded through every run, replayed beside the truck when the level has one.
        gm.ghostRecorder = gmObject.AddComponent<GhostRecorder>();
        GhostContent.Build(world, vehicle);
    }

    // With the level forced by the host, carry the cargo that level would carry.
    static void ForcedCargo(GameManager gm)
    {
        if (!gm.isTesting) return;
        int entries = gm.animalList?.animalDatas.Length ?? 0;
        gm.testGoodNum = entries == 0 ? 0 : Math.Max(0, gm.TestLevelNumber - 1) % entries;
    }

    // ---- light and sky ------------------------------------------------------------------------------------------

    internal static void BuildLight(World world)
    {
        RenderSettings s = RenderRegistry.Of(world).Settings;
        s.Ambient = new Color(0.55f, 0.57f, 0.62f);
        s.SkyTop = Color.Hex("#4A90E2");
        s.SkyHorizon = Color.Hex("#CDE9FF");
        s.FogColor = Color.Hex("#D6ECFF");
        s.FogStart = 70f;
        s.FogEnd = 240f;
        s.FogEnabled = true;

        SceneObject sun = world.CreateObject("Sun");
        sun.Transform.Rotation = Rot.Euler(52f, -35f, 0f);
        Light light = sun.AddComponent<Light>();
        light.Color = new Color(1f, 0.95f, 0.86f);
        light.Intensity = 1.05f;
        light.Shadows = true;
    }

    // ---- the level generator and what it keeps --------------------------------------------------------------

    /// <summary>
    /// The generator on a root object with everything it refers to below it: the first one keeps itself across
    /// reloads (and so all of this); the ones built by later loads stay inert and leave with their load.
    /// </summary>
    static LevelGenerator BuildLevelGenerator(World world, TrackPalette palette)
    {
        SceneObject root = world.CreateObject("LevelGenerator");
        LevelGenerator generator = root.AddComponent<LevelGenerator>();

        SceneObject props = world.CreateObject("LevelProps", root.Transform);
        props.SetActive(false);
        generator.LevelProps = TrackContent.BuildTemplates(world, props.Transform, palette);
        generator.CreatedLevelsParent = world.CreateObject("CreatedLevelsParent", root.Transform).Transform;
        generator.WaypointsParent = world.CreateObject("WaypointsParent", root.Transform).Transform;
        generator.pedestrianSpawner = PeopleContent.BuildSpawner(world, root.Transform);
        return generator;
    }

    // ---- effects ------------------------------------------------------------------------------------------------

    static void BuildEffects(World world, GameManager gm, SceneObject rig)
    {
        // Templates are active objects under an inactive holder, so their clones play on arrival.
        SceneObject holder = world.CreateObject("EffectTemplates");
        holder.SetActive(false);
        gm.CoinParticle = Burst(world, holder.Transform, "CoinParticle", Color.Hex("#FFD23F"), 18, 0.8f, 3.2f, 0.16f);
        gm.KeyParticle = Burst(world, holder.Transform, "KeyParticle", Color.Hex("#9BE7FF"), 22, 0.9f, 3.0f, 0.16f);
        gm.BlastParticle = Burst(world, holder.Transform, "BlastParticle", Color.Hex("#FF7A1A"), 90, 1.4f, 7.5f, 0.45f);
        if (world.FindObjectOfType<LossWatch>() is { } losses)
            losses.Puff = Burst(world, holder.Transform, "LostPuff", Color.Hex("#E8473B"), 40, 0.9f, 3.5f, 0.22f);

        // Confetti in front of the camera when the level is complete.
        SceneObject confetti = world.CreateObject("CompleteParticleObj", rig.Transform);
        confetti.Transform.LocalPosition = new Vector3(0f, 1.5f, 6f);
        ParticleEffect p = confetti.AddComponent<ParticleEffect>();
        p.BurstCount = 160;
        p.Lifetime = 2.5f;
        p.Speed = 6f;
        p.Size = 0.14f;
        p.Gravity = 3f;
        p.ConeAngle = 50f;
        p.Color = Color.Hex("#FF5DA2");
        confetti.SetActive(false);
        gm.CompleteParticleObj = confetti;
    }

    static SceneObject Burst(World world, Transform parent, string name, Color color, int count, float life, float speed, float size)
    {
        SceneObject o = world.CreateObject(name, parent);
        ParticleEffect p = o.AddComponent<ParticleEffect>();
        p.Color = color;
        p.BurstCount = count;
        p.Lifetime = life;
        p.Speed = speed;
        p.Size = size;
        return o;
    }
}
