using System.Numerics;
using System.Text;
using Hauler.Engine;
using Hauler.Game;

namespace Hauler.Content;

/// <summary>
/// Scene 1, the level editor: the light and sky of the game scene, the segment templates (built here, inactive, as
/// the game scene builds them), the preview road with its flying camera, and the editor's canvas. The road on the
/// bench outlives the scene (<see cref="EditorSession"/>), so leaving to drive it and coming back finds it as it was.
/// </summary>
public static class EditorScene
{
    public const int Index = 1;

    public static void Build(World world)
    {
        GameScene.BuildLight(world);
        var palette = new TrackPalette();
        SceneObject props = world.CreateObject("EditorProps");
        props.SetActive(false);
        SceneObject[] templates = TrackContent.BuildTemplates(world, props.Transform, palette);
        RoadCatalogue catalogue = Catalogue(templates);

        EditorScreen screen = EditorContent.Build(world, catalogue);
        screen.drive = road => EditorDrive.Begin(world, road, GameScene.Index);
        if (EditorProof.Runner is { } runner && EditorProof.Plan is { } plan)
            screen.prove = road => EditorProof.Start(road, runner, plan, EditorProof.Jobs);
        screen.save = road => Save(world, road);
        screen.back = () =>
        {
            MyRoads.ReopenOnNextStart();
            world.LoadScene(GameScene.Index);
        };

        SceneObject camObj = world.CreateObject("EditorCamera");
        Camera cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 50f;
        cam.NearClip = 0.3f;
        cam.FarClip = 500f;
        EditorCamera fly = camObj.AddComponent<EditorCamera>();
        fly.screen = screen;
        fly.cam = cam;

        SceneObject previewObj = world.CreateObject("EditorPreview");
        EditorPreview preview = previewObj.AddComponent<EditorPreview>();
        preview.screen = screen;
        preview.road = world.CreateObject("PreviewRoad", previewObj.Transform).Transform;
        preview.marker = Marker(world, previewObj.Transform);
    }

    // A proven road goes to "MY ROADS" under the next free name.
    static void Save(World world, RoadEditor road)
    {
        if (EditorScreen.ProofOf(road) is not { Proven: true } proof) return;
        RoadStore store = RoadStore.Of(world);
        var saved = new SavedRoad(store.NextName(), road.LineText, new SavedProof(true, proof.Difficulty, proof.WinShare, proof.Seconds, proof.Plot));
        if (!store.Save(saved, out _)) return;
        EditorSession.SavedLine = road.LineText;
        EditorSession.SavedName = saved.Name;
    }

    /// <summary>The editor's cards of <paramref name="templates"/>: each template's name and kind, read from what the
    /// template holds; the start, finish and end are the level table's.</summary>
    public static RoadCatalogue Catalogue(IReadOnlyList<SceneObject?> templates)
    {
        var cards = new List<RoadCard>();
        for (int i = 0; i < templates.Count; i++)
            if (templates[i] is { } t) cards.Add(new RoadCard(i, DisplayName(t.Name), KindOf(i, t)));
        return new RoadCatalogue(templates, TrackContent.Start, TrackContent.Finish, TrackContent.End, cards);
    }

    // The kind each template carries for the generator; a calm road with a pavement of walkers is a village.
    static string KindOf(int index, SceneObject t) => t.GetComponent<SegmentInfo>()?.Kind switch
    {
        SegmentKind.Start => EditorArt.Start,
        SegmentKind.Finish => EditorArt.Finish,
        SegmentKind.End => EditorArt.End,
        SegmentKind.Coins => EditorArt.Coins,
        SegmentKind.Hazard => EditorArt.Hazard,
        SegmentKind.Mechanism => EditorArt.Mechanism,
        SegmentKind.Crossing => EditorArt.Crossing,
        SegmentKind.Road when t.Transform.Find("Pedestrian") is not null || t.Name.Contains("Village", StringComparison.Ordinal) => EditorArt.Village,
        SegmentKind.Road => EditorArt.Road,
        _ => index == TrackContent.Start ? EditorArt.Start : index == TrackContent.Finish ? EditorArt.Finish : index == TrackContent.End ? EditorArt.End : "UNKNOWN",
    };

    // "Seg_HumpBridge" → "HUMP BRIDGE".
    static string DisplayName(string templateName)
    {
        string name = templateName.StartsWith("Seg_", StringComparison.Ordinal) ? templateName[4..] : templateName;
        var sb = new StringBuilder();
        for (int i = 0; i < name.Length; i++)
        {
            if (i > 0 && char.IsUpper(name[i]) && !char.IsUpper(name[i - 1])) sb.Append(' ');
            sb.Append(char.ToUpperInvariant(name[i]));
        }
        return sb.ToString();
    }

    // A gold cone hovering point-down over the segment under the cursor.
    static Transform Marker(World world, Transform parent)
    {
        SceneObject marker = world.CreateObject("CursorMarker", parent);
        SceneObject cone = world.CreateObject("Cone", marker.Transform);
        cone.Transform.LocalRotation = Rot.Euler(180f, 0f, 0f);
        cone.Transform.LocalScale = new Vector3(1.6f, 2.2f, 1.6f);
        MeshRenderer r = cone.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Cone;
        r.Material = new Material("CursorMarker", Color.Hex("#FFC933")) { Gloss = 0.4f };
        r.BlobShadow = true;
        return marker.Transform;
    }
}
