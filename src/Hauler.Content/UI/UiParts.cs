using System.Numerics;
using Hauler.Engine;

namespace Hauler.Content;

/// <summary>
/// The building blocks every canvas of the game is made of (the game's screens and the editor's): a rect node, a
/// plain rounded fill and a picture. One set, so a fix to how a part is made reaches every screen.
/// </summary>
internal static class UiParts
{
    /// <summary>A rect named <paramref name="name"/> under <paramref name="parent"/>, <paramref name="size"/> large, at
    /// <paramref name="at"/> from its anchor (default: the parent's centre) and pivot (default: its own centre).</summary>
    public static SceneObject Node(World w, Transform parent, string name, Vector2 at, Vector2 size, Vector2? anchor = null, Vector2? pivot = null)
    {
        SceneObject o = w.CreateObject(name, parent);
        UIRect r = o.AddComponent<UIRect>();
        Vector2 a = anchor ?? new Vector2(0.5f, 0.5f);
        r.AnchorMin = r.AnchorMax = a;
        r.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        r.SizeDelta = size;
        r.AnchoredPosition = at;
        return o;
    }

    /// <summary>A plain rounded rectangle that lets touches through.</summary>
    public static Image Fill(SceneObject o, Color color, float radius)
    {
        Image img = o.AddComponent<Image>();
        img.Color = color;
        img.CornerRadius = radius;
        img.RaycastTarget = false;
        return img;
    }

    /// <summary>A tinted sprite that lets touches through; <paramref name="preserveAspect"/> keeps its shape in a rect
    /// of another shape.</summary>
    public static Image Picture(SceneObject o, Sprite? sprite, Color tint, bool preserveAspect = false)
    {
        Image img = o.AddComponent<Image>();
        img.Sprite = sprite;
        img.Color = tint;
        img.RaycastTarget = false;
        img.PreserveAspect = preserveAspect;
        return img;
    }
}
