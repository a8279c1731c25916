using Hauler.Engine;

namespace Hauler.Game;

/// <summary>How a kind of card looks: its face colour and its picture.</summary>
public sealed record CardLook(Color Face, Sprite? Picture);

/// <summary>
/// One card widget of the editor: a template in the strip, or a segment of the road row. Its root carries the
/// <see cref="Button"/> the focus ring and the pointer reach; the parts are wired by the content that builds it.
/// </summary>
public sealed class CardView : Component
{
    public Button? button;
    public Image? face;
    public Image? picture;
    public Text? title;
    public Text? kind;
    /// <summary>The red mark of a fault on this card.</summary>
    public SceneObject? badge;
    /// <summary>The frame of the card under the editor's cursor (and of the card the preview highlights).</summary>
    public SceneObject? frame;

    /// <summary>Template index shown, −1 for none.</summary>
    [NonCloned] public int Template = -1;
    /// <summary>For a road card, its position in the level line; for a strip card, its place in the strip.</summary>
    [NonCloned] public int Slot = -1;
    /// <summary>The one-line reason of the fault this card shows, or null.</summary>
    [NonCloned] public string? Fault;

    public void Show(RoadCard card, CardLook? look)
    {
        Template = card.Index;
        if (title is not null) title.Value = card.Name;
        if (kind is not null) kind.Value = card.Kind;
        if (look is not null)
        {
            if (face is not null) face.Color = look.Face;
            if (picture is not null) picture.Sprite = look.Picture;
        }
    }

    public void SetFault(string? reason)
    {
        Fault = reason;
        badge?.SetActive(reason is not null);
    }

    public void SetFramed(bool on) => frame?.SetActive(on);
}
