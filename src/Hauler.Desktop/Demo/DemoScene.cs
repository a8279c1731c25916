/*
 * Builds a self-contained showcase scene: a loaded truck on a road through scenery, with a sample
 * UI panel and synthesised sound. Build sets up fog, light and camera, then places primitives
 * through Part, which the truck, tree and animal helpers also use, and lays out the panel through
 * Widget, Img and Label. Last it creates a DemoMotion and hands it the coin, truck, line material,
 * ring image and sounds. DemoMotion then animates those references from the game clock, so
 * anything it should move must be assigned in Build. The materials are static and shared by the
 * objects that use them, so a change to one shows on all of those objects.
 */
using System.Numerics;
using Hauler.Engine;

namespace Hauler.Desktop.Demo;

/// <summary>
/// A small scene of lit primitives shown while the game scene is not registered: a truck with cargo on a road
/// through a meadow, so the renderer (light, fog, sky, textures, scrolling, shadows) can be judged.
/// </summary>
public static class DemoScene
{
    /// <summary>Scene index of the demo; the game's scenes start at 0.</summary>
    public const int Index = 900;

    public static void Register(World world) => world.RegisterScene(Index, Build);

    static readonly Material Grass = new("Grass", Color.Hex("#7CC35A")) { Pattern = TexturePattern.Noise, PatternColor = Color.Hex("#6AB04C"), TextureScale = new(24, 60) };
    static readonly Material Asphalt = new("Asphalt", Color.Hex("#5B6270")) { Pattern = TexturePattern.Noise, PatternColor = Color.Hex("#535A67"), TextureScale = new(4, 120) };
    /// <summary>
    /// The pattern colour equals the asphalt's base colour, so the gaps between dashes blend into
    /// the road; change both together. DemoMotion scrolls this material while the scene runs.
    /// </summary>
    static readonly Material Lines = new("Lines", Color.Hex("#FFFFFF")) { Pattern = TexturePattern.Stripes, PatternColor = Color.Hex("#5B6270"), TextureScale = new(1, 60) };
    /// <summary>
    /// The large repeat count is on the first axis here but on the second in Lines, because the
    /// centre line's box is turned a quarter and the kerbs are not. 130 repeats over 260 units make
    /// one every 2 units.
    /// </summary>
    static readonly Material Kerb = new("Kerb", Color.Hex("#F2F2F2")) { Pattern = TexturePattern.Checker, PatternColor = Color.Hex("#E8505B"), TextureScale = new(130, 1) };
    static readonly Material Cab = new("Cab", Color.Hex("#E8505B")) { Gloss = 0.5f };
    static readonly Material Glass = new("Glass", Color.Hex("#9ED8F5")) { Gloss = 0.9f };
    static readonly Material Wood = new("Wood", Color.Hex("#C98B4F")) { Pattern = TexturePattern.Planks, PatternColor = Color.Hex("#A86E3A"), TextureScale = new(1, 4) };
    static readonly Material Tyre = new("Tyre", Color.Hex("#2E3138"));
    static readonly Material Hub = new("Hub", Color.Hex("#D9DDE3")) { Gloss = 0.6f };
    static readonly Material Wool = new("Wool", Color.Hex("#FAFAF5"));
    static readonly Material Face = new("Face", Color.Hex("#3A3A40"));
    static readonly Material Cow = new("Cow", Color.Hex("#FFFFFF")) { Pattern = TexturePattern.Checker, PatternColor = Color.Hex("#2F2F35"), TextureScale = new(2, 2) };
    static readonly Material Pig = new("Pig", Color.Hex("#F7A8B8"));
    static readonly Material Leaves = new("Leaves", Color.Hex("#3FA34D"));
    static readonly Material Leaves2 = new("Leaves2", Color.Hex("#6CC551"));
    static readonly Material Bark = new("Bark", Color.Hex("#8A5A3B"));
    static readonly Material Coin = new("Coin", Color.Hex("#FFC83D")) { Gloss = 0.8f };
    static readonly Material Barn = new("Barn", Color.Hex("#C0392B")) { Pattern = TexturePattern.Planks, PatternColor = Color.Hex("#A93226"), TextureScale = new(6, 1) };
    static readonly Material Roof = new("Roof", Color.Hex("#ECF0F1"));
    static readonly Material Rock = new("Rock", Color.Hex("#A4ACB6"));

    static void Build(World world)
    {
        // The road is 260 long and centred on z = 60, so it ends at z = 190, nearly 200 units from
        // the camera. That is beyond FogEnd, so the fog hides where the world stops.
        RenderSettings look = RenderRegistry.Of(world).Settings;
        look.FogStart = 40f;
        look.FogEnd = 160f;

        SceneObject sun = world.CreateObject("Sun");
        sun.Transform.Rotation = Rot.Euler(52f, 32f, 0f);
        sun.AddComponent<Light>();

        SceneObject cam = world.CreateObject("Main Camera");
        cam.Transform.Position = new Vector3(6.5f, 5.2f, -7.5f);
        // LookAt works from the current position, so the camera has to be placed first.
        cam.Transform.LookAt(new Vector3(0f, 1.1f, 3.5f));
        cam.AddComponent<Camera>().FieldOfView = 55f;

        SceneObject ground = Part(world, "Ground", null, Mesh.Plane, Grass, new(0, 0, 60), new(120, 1, 260));
        // The ground lies under everything and has nothing to throw a shadow on. The
        // null-forgiving mark holds here and below because Part adds a MeshRenderer to whatever it
        // creates.
        ground.GetComponent<MeshRenderer>()!.CastShadows = false;
        // The heights are stacked to avoid surfaces fighting for the same depth: the road's top is
        // at 0.05 + 0.05 = 0.1 and the centre line fills 0.1 to 0.11. The kerbs start at x = 2.95,
        // just inside the road's edge at 3, so no gap shows.
        Part(world, "Road", null, Mesh.Box, Asphalt, new(0, 0.05f, 60), new(6, 0.1f, 260));
        // Turned a quarter so the box's top-face v runs along the road: the stripes become dashes.
        SceneObject lines = Part(world, "CentreLine", null, Mesh.Box, Lines, new(0, 0.105f, 60), new(260f, 0.01f, 0.22f));
        lines.Transform.LocalRotation = Rot.Euler(0, 90f, 0);
        Part(world, "KerbL", null, Mesh.Box, Kerb, new(-3.1f, 0.09f, 60), new(0.3f, 0.18f, 260));
        Part(world, "KerbR", null, Mesh.Box, Kerb, new(3.1f, 0.09f, 60), new(0.3f, 0.18f, 260));

        SceneObject truck = BuildTruck(world, new Vector3(0, 0, 2.5f));
        SceneObject coin = Part(world, "Coin", null, Mesh.Cylinder, Coin, new(0, 1.0f, 11f), new(0.9f, 0.12f, 0.9f));
        // Stands the flat disc on its edge. DemoMotion repeats this 90° tilt whenever it sets the
        // rotation.
        coin.Transform.LocalRotation = Rot.Euler(90f, 0, 0);
        coin.GetComponent<MeshRenderer>()!.BlobShadow = true;

        // A fixed seed gives the same scenery on each run, which keeps renders comparable. Both
        // loops draw from this one sequence, so adding, removing or reordering a draw shifts
        // everything placed after it.
        var rng = new GameRandom(7);
        for (int i = 0; i < 26; i++)
        {
            // Even trees go left and odd ones right.
            float side = i % 2 == 0 ? -1f : 1f;
            // Steps of 5.5 with a jitter of at most 1.5 either way keep neighbours in the sequence
            // at least 2.5 apart along the road. Tree 4, for example, lands between z = 12.5 and
            // 15.5.
            float z = -8f + i * 5.5f + rng.Range(-1.5f, 1.5f);
            float x = side * rng.Range(6.5f, 16f);
            Tree(world, new Vector3(x, 0, z), rng.Range(0.8f, 1.4f), i % 3 == 0 ? Leaves2 : Leaves);
        }
        for (int i = 0; i < 10; i++)
        {
            // The smallest offset of 4.5 less half the widest rock, 0.6, leaves 3.9, which is
            // clear of the kerb's outer edge at 3.25.
            float x = (i % 2 == 0 ? -1f : 1f) * rng.Range(4.5f, 14f);
            var size = new Vector3(rng.Range(0.5f, 1.2f), rng.Range(0.35f, 0.7f), rng.Range(0.5f, 1.1f));
            // The centre is only 0.1 above the ground, less than half of even the flattest rock,
            // so the rocks look partly buried.
            SceneObject r = Part(world, "Rock", null, Mesh.Sphere, Rock, new(x, 0.1f, rng.Range(-5f, 80f)), size);
            r.GetComponent<MeshRenderer>()!.BlobShadow = true;
        }
        SceneObject barn = Part(world, "Barn", null, Mesh.Box, Barn, new(-11f, 2f, 24f), new(6f, 4f, 7f));
        // Position and scale are fractions of the barn's own 6 x 4 x 7 size. The wedge comes out
        // 6.3 x 1 x 3.5, and its underside at 2 + 2.48 - 0.5 = 3.98 sinks just into the wall top
        // at 4.
        Part(world, "BarnRoof", barn.Transform, Mesh.Wedge, Roof, new(0, 0.62f, -0.25f), new(1.05f, 0.25f, 0.5f));
        SceneObject roof2 = Part(world, "BarnRoof2", barn.Transform, Mesh.Wedge, Roof, new(0, 0.62f, 0.25f), new(1.05f, 0.25f, 0.5f));
        // Half a turn makes the second wedge the mirror of the first, so the two form one gabled
        // roof.
        roof2.Transform.LocalRotation = Rot.Euler(0, 180f, 0);

        SceneObject motion = world.CreateObject("DemoMotion");
        // DemoMotion skips any reference left null, so a forgotten assignment shows up as
        // something standing still or silent, not as an exception.
        var m = motion.AddComponent<DemoMotion>();
        m.Coin = coin.Transform;
        m.Truck = truck.Transform;
        m.LineMaterial = Lines;
        m.Ring = BuildPanel(world);
        // A soft 440 Hz hum under a chime now and then: enough to hear (and measure) that sound comes out.
        var hum = motion.AddComponent<AudioSource>();
        // One second at 440 Hz holds exactly 440 cycles, so the clip ends where it begins and
        // loops without a click. Keep frequency times length a whole number when changing either.
        hum.Clip = AudioClip.Synthesize("DemoHum", 1f, static t => 0.12f * MathF.Sin(2f * MathF.PI * 440f * t));
        hum.Loop = true;
        hum.Volume = 0.8f;
        m.Hum = hum;
        // The decay brings the level down to about 4% of its start by 0.35 s, so the clip can end
        // there without an audible cut.
        m.Chime = AudioClip.Synthesize("DemoChime", 0.35f, static t => 0.3f * MathF.Exp(-t * 9f) * MathF.Sin(2f * MathF.PI * 1320f * t));
        _ = lines;
    }

    static readonly Sprite Round = Sprite.FromShape("Round", SpriteShape.RoundedRect, 0.5f);
    static readonly Sprite Dot = Sprite.FromShape("Dot", SpriteShape.Circle);
    /// <summary>
    /// Pixel indexes run from 0 to 31, hence the centre at 15.5. Pixel (0,0) is 21.9 away and stays
    /// clear, (8,8) has dx + dy = -15 and gets the highlight, (16,16) gets the plain gold, and
    /// distances from 12 to 15.5 form the darker rim.
    /// </summary>
    static readonly Sprite CoinIcon = Sprite.Create("CoinIcon", 32, 32, static (x, y) =>
    {
        float dx = x - 15.5f, dy = y - 15.5f, r = MathF.Sqrt(dx * dx + dy * dy);
        if (r > 15.5f) return Color.Clear;
        return r > 12f ? Color.Hex("#E0A020") : (dx + dy < -6f ? Color.Hex("#FFE27A") : Color.Hex("#FFC83D"));
    });

    // A panel like the game's screens: title, a coin counter with its icon, a radial timer and a button.
    static Image BuildPanel(World world)
    {
        SceneObject canvasObj = world.CreateObject("DemoCanvas");
        canvasObj.AddComponent<Canvas>();

        // Offsets are measured from the anchor point on the parent: from the top edge (y = 1) a
        // negative y moves down, from the bottom edge (y = 0) a positive one moves up. The pill
        // and the panel thus keep to their own edges when the window changes shape.
        SceneObject top = Widget(world, canvasObj.Transform, "CoinPill", new(0.5f, 1f), new(0, -110), new(420, 110));
        Img(top, Color.Hex("#1D2433").WithAlpha(0.6f), Round);
        SceneObject icon = Widget(world, top.Transform, "CoinIcon", new(0f, 0.5f), new(62, 0), new(80, 80));
        Img(icon, Color.White, CoinIcon);
        SceneObject count = Widget(world, top.Transform, "Count", new(0.5f, 0.5f), new(40, 0), new(300, 100));
        Label(count, "1,250", 64, Color.White, bold: true);

        SceneObject panel = Widget(world, canvasObj.Transform, "Panel", new(0.5f, 0f), new(0, 380), new(900, 420));
        Img(panel, Color.Hex("#FFFFFF").WithAlpha(0.92f), null).CornerRadius = 48f;
        SceneObject title = Widget(world, panel.Transform, "Title", new(0.5f, 1f), new(0, -80), new(860, 110));
        Label(title, "WELL DONE", 84, Color.Hex("#2B2D42"), bold: true);
        SceneObject sub = Widget(world, panel.Transform, "Sub", new(0.5f, 1f), new(0, -165), new(860, 60));
        Label(sub, "4 of 4 animals delivered", 44, Color.Hex("#5C6378"), bold: false);

        // Has the same anchor, offset and size as the ring, so this grey disc shows wherever the
        // ring is not filled.
        SceneObject ringBack = Widget(world, panel.Transform, "RingBack", new(0f, 0f), new(130, 110), new(150, 150));
        Img(ringBack, Color.Hex("#E6E9F0"), Dot);
        SceneObject ring = Widget(world, panel.Transform, "Ring", new(0f, 0f), new(130, 110), new(150, 150));
        Image ringImg = Img(ring, Color.Hex("#7ED957"), Dot);
        ringImg.FillMethod = FillMethod.Radial360;
        ringImg.FillOrigin = 2;
        // Only a starting value: DemoMotion overwrites it on every update.
        ringImg.FillAmount = 0.7f;

        SceneObject button = Widget(world, panel.Transform, "NextButton", new(0.5f, 0f), new(80, 115), new(520, 150));
        Img(button, Color.Hex("#FFB627"), Round);
        button.AddComponent<Button>();
        SceneObject caption = Widget(world, button.Transform, "Caption", new(0.5f, 0.5f), Vector2.Zero, new(500, 140));
        Text t = Label(caption, "NEXT LEVEL", 60, Color.White, bold: true);
        t.Outline = Color.Hex("#C77D00");
        return ringImg;
    }

    static SceneObject Widget(World world, Transform parent, string name, Vector2 anchor, Vector2 pos, Vector2 size)
    {
        SceneObject o = world.CreateObject(name, parent);
        var r = o.AddComponent<UIRect>();
        // With both anchors on one point the widget does not stretch with its parent, and
        // SizeDelta is its full size.
        r.AnchorMin = r.AnchorMax = anchor;
        r.AnchoredPosition = pos;
        r.SizeDelta = size;
        return o;
    }

    static Image Img(SceneObject o, Color c, Sprite? sprite)
    {
        var i = o.AddComponent<Image>();
        i.Color = c;
        i.Sprite = sprite;
        return i;
    }

    static Text Label(SceneObject o, string value, int size, Color c, bool bold)
    {
        var t = o.AddComponent<Text>();
        t.Value = value;
        t.FontSize = size;
        t.Color = c;
        t.Bold = bold;
        return t;
    }

    static SceneObject BuildTruck(World world, Vector3 at)
    {
        // The root has no mesh and no scale, so the parts' offsets are in plain world units and
        // tilting the root moves the whole truck with its cargo.
        SceneObject root = world.CreateObject("Truck");
        root.Transform.Position = at;
        Transform t = root.Transform;
        SceneObject chassis = Part(world, "Chassis", t, Mesh.Box, Tyre, new(0, 0.55f, 0), new(2.1f, 0.3f, 5.6f));
        chassis.GetComponent<MeshRenderer>()!.BlobShadow = true;
        // One wide blob serves the whole truck body; 3.2 reaches a little past half the chassis
        // length, 2.8.
        chassis.GetComponent<MeshRenderer>()!.BlobShadowRadius = 3.2f;
        Part(world, "Cab", t, Mesh.Box, Cab, new(0, 1.45f, 2.05f), new(2.1f, 1.5f, 1.5f));
        Part(world, "Bonnet", t, Mesh.Box, Cab, new(0, 1.0f, 3.1f), new(2.0f, 0.6f, 0.7f));
        // The cab's front face is at 2.05 + 0.75 = 2.8 and the glass spans 2.79 to 2.83, so it
        // stands just proud of the cab. The side windows do the same at x = 1.06 against 1.05.
        Part(world, "Windscreen", t, Mesh.Box, Glass, new(0, 1.7f, 2.81f), new(1.8f, 0.7f, 0.04f));
        Part(world, "SideWindowL", t, Mesh.Box, Glass, new(-1.06f, 1.7f, 2.1f), new(0.04f, 0.6f, 0.9f));
        Part(world, "SideWindowR", t, Mesh.Box, Glass, new(1.06f, 1.7f, 2.1f), new(0.04f, 0.6f, 0.9f));
        // The bed spans heights 0.7 to 0.9, resting on the chassis top, and the rails start at
        // 0.9. Moving one means moving the others.
        Part(world, "Bed", t, Mesh.Box, Wood, new(0, 0.8f, -0.9f), new(2.3f, 0.2f, 3.6f));
        Part(world, "RailL", t, Mesh.Box, Wood, new(-1.1f, 1.35f, -0.9f), new(0.1f, 0.9f, 3.6f));
        Part(world, "RailR", t, Mesh.Box, Wood, new(1.1f, 1.35f, -0.9f), new(0.1f, 0.9f, 3.6f));
        Part(world, "RailBack", t, Mesh.Box, Wood, new(0, 1.35f, -2.65f), new(2.3f, 0.9f, 0.1f));
        float[] wheelZ = { 2.4f, -0.4f, -1.8f };
        foreach (float z in wheelZ)
            for (int s = -1; s <= 1; s += 2)
            {
                // The centre height is half the 0.9 diameter, so the wheel touches the ground. The
                // quarter turn after it lays the cylinder's axis across the truck.
                SceneObject wheel = Part(world, "Wheel", t, Mesh.Cylinder, Tyre, new(s * 1.05f, 0.45f, z), new(0.9f, 0.4f, 0.9f));
                wheel.Transform.LocalRotation = Rot.Euler(0, 0, 90f);
                // These numbers are in the wheel's scaled space: 0.52 x 0.4 = 0.208 along the
                // axle, just past the wheel's half width of 0.2.
                Part(world, "Hub", wheel.Transform, Mesh.Cylinder, Hub, new(0, s * 0.52f, 0), new(0.5f, 0.08f, 0.5f));
            }
        Animal(world, t, new Vector3(-0.5f, 1.35f, -0.2f), Wool, 1.0f);
        Animal(world, t, new Vector3(0.5f, 1.45f, -1.6f), Cow, 1.2f);
        Animal(world, t, new Vector3(0.45f, 1.3f, 0.1f), Pig, 0.9f);
        Animal(world, t, new Vector3(-0.5f, 1.3f, -1.7f), Wool, 0.95f);
        return root;
    }

    static void Animal(World world, Transform parent, Vector3 at, Material body, float size)
    {
        SceneObject a = Part(world, "Animal", parent, Mesh.Sphere, body, at, new Vector3(0.8f, 0.7f, 1.1f) * size);
        a.GetComponent<MeshRenderer>()!.BlobShadow = true;
        // Head and ears are children of the body and inherit its uneven scale, so size scales the
        // whole animal. At size 1 the head is 0.5 x 0.8 = 0.4 wide and sits 0.55 ahead of the
        // body's centre.
        Part(world, "Head", a.Transform, Mesh.Sphere, Face, new(0, 0.35f, 0.5f), new(0.5f, 0.55f, 0.45f));
        Part(world, "EarL", a.Transform, Mesh.Sphere, Face, new(-0.22f, 0.6f, 0.5f), new(0.2f, 0.12f, 0.12f));
        Part(world, "EarR", a.Transform, Mesh.Sphere, Face, new(0.22f, 0.6f, 0.5f), new(0.2f, 0.12f, 0.12f));
    }

    static void Tree(World world, Vector3 at, float size, Material leaves)
    {
        SceneObject trunk = Part(world, "Tree", null, Mesh.Cylinder, Bark, at + new Vector3(0, 0.7f * size, 0), new Vector3(0.35f, 1.4f, 0.35f) * size);
        trunk.GetComponent<MeshRenderer>()!.BlobShadow = true;
        trunk.GetComponent<MeshRenderer>()!.BlobShadowRadius = 1.3f * size;
        // The crowns are not parented to the trunk, whose thin, tall scale would distort them, so
        // position and scale are multiplied by size here. At size 1 the trunk ends at 1.4 and the
        // cones span 1.1 to 3.7 and 2.5 to 4.5, overlapping so that no gap shows.
        Part(world, "Crown", null, Mesh.Cone, leaves, at + new Vector3(0, 2.4f * size, 0), new Vector3(2.2f, 2.6f, 2.2f) * size);
        Part(world, "Crown2", null, Mesh.Cone, leaves, at + new Vector3(0, 3.5f * size, 0), new Vector3(1.6f, 2.0f, 1.6f) * size);
    }

    /// <summary>
    /// With a null parent the local position is also the world position. Rotation is left
    /// untouched, so callers that need a turn set it on the returned object.
    /// </summary>
    static SceneObject Part(World world, string name, Transform? parent, Mesh mesh, Material mat, Vector3 localPos, Vector3 scale)
    {
        SceneObject o = world.CreateObject(name, parent);
        o.Transform.LocalPosition = localPos;
        o.Transform.LocalScale = scale;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = mat;
        return o;
    }
}

/// <summary>Keeps the demo alive: the coin spins, the road markings scroll under the truck, the truck sways.</summary>
public sealed class DemoMotion : SceneScript
{
    public Transform? Coin;
    public Transform? Truck;
    public Material? LineMaterial;
    public Image? Ring;
    public AudioSource? Hum;
    public AudioClip? Chime;
    float _nextChime = 1f;

    /// <summary>
    /// Build has set the clip and loop flag by the time the hum starts here.
    /// </summary>
    protected override void OnStart() => Hum?.Play();

    protected override void OnUpdate()
    {
        // Poses are computed from total time rather than added up per frame, so they do not depend
        // on the frame rate.
        float t = Time.Time;
        // 180° a second is one turn every two seconds.
        if (Coin is not null) Coin.LocalRotation = Rot.Euler(90f, t * 180f, 0);
        if (LineMaterial is not null) LineMaterial.TextureOffset = new Vector2(0, -t * 1.5f);
        // The next chime is timed from now, not from the missed moment, so a long stall is
        // followed by one chime instead of a burst. In smooth running they come at about 1, 3 and
        // 5 s.
        if (Hum is not null && Chime is not null && t >= _nextChime)
        {
            _nextChime = t + 2f;
            Hum.PlayOneShot(Chime, 0.7f);
        }
        // Fills from 0.15 to 1 over four seconds and then drops back; at t = 2 it is 0.15 + 0.85 x
        // 0.5 = 0.575.
        if (Ring is not null) Ring.FillAmount = 0.15f + 0.85f * Mathf.Repeat(t * 0.25f, 1f);
        // Rolls at most 0.8° to either side, about once every 2.1 seconds. This replaces the
        // root's whole rotation, so a heading given to the truck elsewhere would be lost.
        if (Truck is not null) Truck.LocalRotation = Rot.Euler(0, 0, MathF.Sin(t * 3f) * 0.8f);
    }
}
