using Hauler.Engine;

namespace Hauler.Game;

/// <summary>One road's row in the "MY ROADS" list (the parts are wired by the content that builds it).</summary>
public sealed class RoadRowView : Component
{
    public Text? nameText;
    /// <summary>The proof's difficulty and the best time.</summary>
    public Text? infoText;
    public Image[] stars = Array.Empty<Image>();
    public Button? playButton, editButton, copyButton, nameButton;
}
