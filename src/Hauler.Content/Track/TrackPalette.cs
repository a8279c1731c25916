using System.Numerics;
using Hauler.Engine;

namespace Hauler.Content;

/// <summary>Surfaces of the track and its scenery, by role. One set per scene build.</summary>
public enum TrackMat
{
    Grass, GrassDark, Meadow, FieldA, FieldB, Soil, Trunk, Leaves, LeavesLight, Pine, Bush, Flower, FlowerWhite,
    Fence, Hay, WallCream, WallPeach, WallBlue, Roof, RoofDark, Window, Door, Stone, Paving, Line, Pole,
    BannerA, BannerB, Barn, BarnTrim, Water, Sign, Rock, Lamp,
    SettA, SettB, SettC, SettJoint, Crack,
}

/// <summary>
/// The look of the country road: flat bright colours with a little procedural grain. The road surface itself
/// comes in pairs ("r1" the carriageway, "r2" its edge strips) that rotate every few levels.
/// </summary>
public sealed class TrackPalette
{
    readonly Material[] _mats;

    /// <summary>Carriageway colours of the road material pairs, in "matindex" order.</summary>
    public static readonly (string Name, string Road, string Edge)[] RoadPairs =
    {
        ("Asphalt", "#50545E", "#F2F2EC"),
        ("NightAsphalt", "#3B4150", "#F4C430"),
        ("CountryLane", "#B48C5C", "#7CC45A"),
        ("RedBrick", "#A85E4E", "#E6DCCB"),
        ("Slate", "#5E6A7E", "#FF9A3C"),
    };

    /// <summary>How each surface looks. Plain ones are merged into one vertex-coloured mesh per segment;
    /// patterned ones keep a material (and a draw) of their own.</summary>
    static readonly (TrackMat Mat, string Hex, TexturePattern Pattern, string? PatternHex, float Tiling)[] Surfaces =
    {
        (TrackMat.Grass, "#7BC950", TexturePattern.None, null, 1f),
        (TrackMat.GrassDark, "#62B247", TexturePattern.None, null, 1f),
        (TrackMat.Meadow, "#A6D96A", TexturePattern.None, null, 1f),
        (TrackMat.FieldA, "#E8C65A", TexturePattern.Stripes, "#D4AE45", 8f),
        (TrackMat.FieldB, "#8FBF4D", TexturePattern.Stripes, "#7AAA3F", 8f),
        (TrackMat.Soil, "#9A7048", TexturePattern.Stripes, "#86603C", 8f),
        (TrackMat.Trunk, "#8A5A36", TexturePattern.None, null, 1f),
        (TrackMat.Leaves, "#4FAE4A", TexturePattern.None, null, 1f),
        (TrackMat.LeavesLight, "#7CCB4F", TexturePattern.None, null, 1f),
        (TrackMat.Pine, "#2F8A4E", TexturePattern.None, null, 1f),
        (TrackMat.Bush, "#5DBB4C", TexturePattern.None, null, 1f),
        (TrackMat.Flower, "#FF6F91", TexturePattern.None, null, 1f),
        (TrackMat.FlowerWhite, "#FFF7E0", TexturePattern.None, null, 1f),
        (TrackMat.Fence, "#E9D9BC", TexturePattern.None, null, 1f),
        (TrackMat.Hay, "#F2CF63", TexturePattern.None, null, 1f),
        (TrackMat.WallCream, "#F6E7C8", TexturePattern.None, null, 1f),
        (TrackMat.WallPeach, "#F7B58A", TexturePattern.None, null, 1f),
        (TrackMat.WallBlue, "#9CC7E8", TexturePattern.None, null, 1f),
        (TrackMat.Roof, "#D9534F", TexturePattern.None, null, 1f),
        (TrackMat.RoofDark, "#6D4C8E", TexturePattern.None, null, 1f),
        (TrackMat.Window, "#6FB7E8", TexturePattern.None, null, 1f),
        (TrackMat.Door, "#7A4E2D", TexturePattern.None, null, 1f),
        (TrackMat.Stone, "#C9C3B8", TexturePattern.None, null, 1f),
        (TrackMat.Paving, "#D8D2C6", TexturePattern.Checker, "#C8C1B3", 6f),
        (TrackMat.Line, "#FAFAF5", TexturePattern.None, null, 1f),
        (TrackMat.Pole, "#EDEDED", TexturePattern.None, null, 1f),
        (TrackMat.BannerA, "#FF4D4D", TexturePattern.None, null, 1f),
        (TrackMat.BannerB, "#222222", TexturePattern.Checker, "#FFFFFF", 6f),
        (TrackMat.Barn, "#C0392B", TexturePattern.Planks, "#A93226", 2f),
        (TrackMat.BarnTrim, "#FFFFFF", TexturePattern.None, null, 1f),
        (TrackMat.Water, "#4FA9E8", TexturePattern.None, null, 1f),
        (TrackMat.Sign, "#2E86DE", TexturePattern.None, null, 1f),
        (TrackMat.Rock, "#A3A7AD", TexturePattern.None, null, 1f),
        (TrackMat.Lamp, "#FFF2B3", TexturePattern.None, null, 1f),
        // Setts: weathered granite in three tones over dark joints, unlike any road paint.
        (TrackMat.SettA, "#6E6A66", TexturePattern.None, null, 1f),
        (TrackMat.SettB, "#5A5D63", TexturePattern.None, null, 1f),
        (TrackMat.SettC, "#7D766C", TexturePattern.None, null, 1f),
        (TrackMat.SettJoint, "#2C2B2A", TexturePattern.None, null, 1f),
        // Cracks in the breaking road: near black, to read at speed on its pale slabs.
        (TrackMat.Crack, "#26221F", TexturePattern.None, null, 1f),
    };

    static readonly Color[] s_colors = BuildColors();

    static Color[] BuildColors()
    {
        var c = new Color[Enum.GetValues<TrackMat>().Length];
        foreach (var s in Surfaces) c[(int)s.Mat] = Color.Hex(s.Hex);
        return c;
    }

    /// <summary>Whether a surface is plain colour (merged with vertex tints) rather than patterned.</summary>
    public static bool IsPlain(TrackMat m) => Surfaces[(int)m].Pattern == TexturePattern.None;

    /// <summary>The flat colour of a surface.</summary>
    public static Color ColorOf(TrackMat m) => s_colors[(int)m];

    public TrackPalette()
    {
        _mats = new Material[Surfaces.Length];
        for (int i = 0; i < Surfaces.Length; i++)
        {
            var (mat, hex, pattern, patternHex, tiling) = Surfaces[i];
            if ((int)mat != i) throw new InvalidOperationException($"surface table out of order at {mat}");
            _mats[i] = new Material(mat.ToString(), Color.Hex(hex))
            {
                Pattern = pattern,
                PatternColor = patternHex is null ? Color.White : Color.Hex(patternHex),
                TextureScale = new Vector2(tiling, tiling),
            };
        }
        Plain = new Material("Scenery", Color.White);

        RoadSurfaces = new Material[RoadPairs.Length];
        RoadEdges = new Material[RoadPairs.Length];
        for (int i = 0; i < RoadPairs.Length; i++)
        {
            var (name, road, edge) = RoadPairs[i];
            RoadSurfaces[i] = new Material("r1_" + name, Color.Hex(road))
            {
                Pattern = TexturePattern.Noise, PatternColor = Color.Hex(road).Scaled(0.9f), TextureScale = new Vector2(2f, 12f),
            };
            RoadEdges[i] = new Material("r2_" + name, Color.Hex(edge));
        }
    }

    public Material this[TrackMat m] => _mats[(int)m];

    /// <summary>White surface of the merged plain scenery; its colours are in the mesh.</summary>
    public Material Plain { get; }

    /// <summary>"r1" surfaces, one per pair (GameManager.r1mat).</summary>
    public Material[] RoadSurfaces { get; }
    /// <summary>"r2" surfaces, one per pair (GameManager.r2mat).</summary>
    public Material[] RoadEdges { get; }
}
