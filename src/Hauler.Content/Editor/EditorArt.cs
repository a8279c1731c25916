/*
 * Gives the editor's cards their colours and pictures, looked up by the kind text that EditorScene
 * puts on a card. A picture is drawn from code: a small test tells whether the point (u, v) lies
 * inside the shape, and Icon turns that test into a sprite. Looks builds its table on first use
 * and then keeps it, while Badge is made when the class is initialised.
 */
using System.Numerics;
using Hauler.Engine;
using Hauler.Game;
using static Hauler.Content.IconArt;

namespace Hauler.Content;

/// <summary>The editor cards' faces and pictures: one colour and one small white picture per kind of segment.</summary>
public static class EditorArt
{
    /// <summary>
    /// Both the keys of Looks and the kinds EditorScene.KindOf returns, so a new kind needs an
    /// entry in the table too. The fallback "UNKNOWN" has no constant: it is spelled out in both
    /// places and must match.
    /// </summary>
    public const string Start = "START", Road = "ROAD", Coins = "COINS", Village = "VILLAGE", Mechanism = "MECHANISM",
        Crossing = "CROSSING", Hazard = "HAZARD", Finish = "FINISH", End = "END";

    const int Size = 96;

    static Dictionary<string, CardLook>? s_looks;

    /// <summary>The look of every kind of card (made once per process, shared by every editor scene).</summary>
    public static Dictionary<string, CardLook> Looks => s_looks ??= new Dictionary<string, CardLook>
    {
        [Start] = new(Color.Hex("#5C6B7A"), Icon("Flag", static (u, v) => Segment(u, v, -0.45f, -0.85f, -0.45f, 0.8f, 0.09f)
            || InTriangle(u, v, new(-0.4f, 0.8f), new(0.65f, 0.5f), new(-0.4f, 0.2f)))),
        [Road] = new(Color.Hex("#3E9B4F"), Icon("Road", static (u, v) => (MathF.Abs(u) < 0.5f && MathF.Abs(u) > 0.36f)
            || (MathF.Abs(u) < 0.07f && (((v + 1f) * 2.5f) % 1f) < 0.55f))),
        [Coins] = new(Color.Hex("#D99A0B"), Icon("Coins", static (u, v) => Ring(u, v, -0.3f, 0.25f, 0.42f, 0.12f) || Ring(u, v, 0.3f, -0.25f, 0.42f, 0.12f))),
        [Village] = new(Color.Hex("#D9644A"), Icon("House", static (u, v) => InTriangle(u, v, new(-0.8f, 0.05f), new(0f, 0.8f), new(0.8f, 0.05f))
            || (Box(u, v, 0f, -0.4f, 0.6f, 0.45f) && !Box(u, v, 0f, -0.55f, 0.17f, 0.3f)))),
        [Mechanism] = new(Color.Hex("#2F6FD6"), Icon("Lift", static (u, v) => InTriangle(u, v, new(-0.55f, 0.1f), new(0f, 0.8f), new(0.55f, 0.1f))
            || Box(u, v, 0f, -0.3f, 0.18f, 0.45f) || Box(u, v, 0f, -0.85f, 0.75f, 0.08f))),
        [Crossing] = new(Color.Hex("#C0392B"), Icon("Crossing", static (u, v) => Segment(u, v, -0.7f, -0.7f, 0.7f, 0.7f, 0.14f)
            || Segment(u, v, -0.7f, 0.7f, 0.7f, -0.7f, 0.14f))),
        [Hazard] = new(Color.Hex("#E06A00"), Icon("Warning", static (u, v) =>
            InTriangle(u, v, new(-0.85f, -0.7f), new(0f, 0.8f), new(0.85f, -0.7f))
            && !(Box(u, v, 0f, 0.0f, 0.08f, 0.3f) || Box(u, v, 0f, -0.5f, 0.08f, 0.08f)))),
        [Finish] = new(Color.Hex("#2B2D42"), Icon("Chequers", static (u, v) => MathF.Abs(u) < 0.8f && MathF.Abs(v) < 0.6f
            && ((int)MathF.Floor((u + 0.8f) * 2.5f) + (int)MathF.Floor((v + 0.6f) * 2.5f)) % 2 == 0)),
        [End] = new(Color.Hex("#5C6B7A"), Icon("Bar", static (u, v) => Box(u, v, 0f, 0f, 0.75f, 0.16f) || Box(u, v, -0.62f, -0.3f, 0.1f, 0.45f) || Box(u, v, 0.62f, -0.3f, 0.1f, 0.45f))),
        ["UNKNOWN"] = new(Color.Hex("#7A7A7A"), null),
    };

    /// <summary>A disc with a white "!" for the fault mark.</summary>
    public static readonly Sprite Badge = SpriteArt.Disc("FaultBadge", 64, Color.White);

    static Sprite Icon(string name, Func<float, float, bool> inside) => IconArt.Icon("Editor" + name, Size, 3, inside);

    /// <summary>
    /// A coin: a band of width w inside radius r, with an upright stroke in the middle. With r 0.42
    /// and w 0.12 the band covers distances 0.30 to 0.42 from the centre; the stroke is 0.1 wide
    /// and reaches 0.18 up and down, leaving a gap between them.
    /// </summary>
    static bool Ring(float u, float v, float cx, float cy, float r, float w)
    {
        float d = MathF.Sqrt((u - cx) * (u - cx) + (v - cy) * (v - cy));
        return d <= r && d >= r - w || d <= r - w * 2f && d >= 0f && MathF.Abs(u - cx) < 0.05f;
    }
}
