using System.Numerics;
using Hauler.Engine;

namespace Hauler.Content;

/// <summary>Surfaces of the track and its scenery, by role. One set per scene build.</summary>
public enum TrackMat
{
    Grass, GrassDark, Meadow, FieldA, FieldB, Soil, Trunk, Leaves, LeavesLight, Pine, Bush, Flower, FlowerWhite,
    Fence, Hay, WallCream, WallPeach, WallBlue, Roof, RoofDark, Window, Door, Stone, Paving, Line, Pole,
    BannerA, BannerB, Barn, BarnTrim, Water, Sign, Rock, Lamp,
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

    public TrackPalette()
    {
        _mats = new Material[Enum.GetValues<TrackMat>().Length];
        Set(TrackMat.Grass, "#7BC950", TexturePattern.Noise, "#6DB946", 6f);
        Set(TrackMat.GrassDark, "#5FAE45", TexturePattern.Noise, "#559E3C", 4f);
        Set(TrackMat.Meadow, "#A6D96A", TexturePattern.Noise, "#94CB5A", 5f);
        Set(TrackMat.FieldA, "#E8C65A", TexturePattern.Stripes, "#D4AE45", 8f);
        Set(TrackMat.FieldB, "#8FBF4D", TexturePattern.Stripes, "#7AAA3F", 8f);
        Set(TrackMat.Soil, "#9A7048", TexturePattern.Stripes, "#86603C", 8f);
        Set(TrackMat.Trunk, "#8A5A36");
        Set(TrackMat.Leaves, "#4FAE4A");
        Set(TrackMat.LeavesLight, "#7CCB4F");
        Set(TrackMat.Pine, "#2F8A4E");
        Set(TrackMat.Bush, "#5DBB4C");
        Set(TrackMat.Flower, "#FF6F91");
        Set(TrackMat.FlowerWhite, "#FFF7E0");
        Set(TrackMat.Fence, "#E9D9BC", TexturePattern.Planks, "#D8C6A5", 1f);
        Set(TrackMat.Hay, "#F2CF63");
        Set(TrackMat.WallCream, "#F6E7C8");
        Set(TrackMat.WallPeach, "#F7B58A");
        Set(TrackMat.WallBlue, "#9CC7E8");
        Set(TrackMat.Roof, "#D9534F");
        Set(TrackMat.RoofDark, "#6D4C8E");
        Set(TrackMat.Window, "#6FB7E8", gloss: 0.6f);
        Set(TrackMat.Door, "#7A4E2D");
        Set(TrackMat.Stone, "#C9C3B8", TexturePattern.Bricks, "#B5AEA2", 2f);
        Set(TrackMat.Paving, "#D8D2C6", TexturePattern.Checker, "#C8C1B3", 6f);
        Set(TrackMat.Line, "#FAFAF5");
        Set(TrackMat.Pole, "#EDEDED");
        Set(TrackMat.BannerA, "#FF4D4D");
        Set(TrackMat.BannerB, "#222222", TexturePattern.Checker, "#FFFFFF", 6f);
        Set(TrackMat.Barn, "#C0392B", TexturePattern.Planks, "#A93226", 2f);
        Set(TrackMat.BarnTrim, "#FFFFFF");
        Set(TrackMat.Water, "#4FA9E8", gloss: 0.8f);
        Set(TrackMat.Sign, "#2E86DE");
        Set(TrackMat.Rock, "#A3A7AD");
        Set(TrackMat.Lamp, "#FFF2B3", unlit: true);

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

    /// <summary>"r1" surfaces, one per pair (GameManager.r1mat).</summary>
    public Material[] RoadSurfaces { get; }
    /// <summary>"r2" surfaces, one per pair (GameManager.r2mat).</summary>
    public Material[] RoadEdges { get; }

    void Set(TrackMat m, string hex, TexturePattern pattern = TexturePattern.None, string? patternHex = null, float tiling = 1f,
        float gloss = 0f, bool unlit = false)
    {
        _mats[(int)m] = new Material(m.ToString(), Color.Hex(hex))
        {
            Pattern = pattern,
            PatternColor = patternHex is null ? Color.White : Color.Hex(patternHex),
            TextureScale = new Vector2(tiling, tiling),
            Gloss = gloss,
            Unlit = unlit,
        };
    }
}
