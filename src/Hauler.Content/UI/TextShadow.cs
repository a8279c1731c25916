using Hauler.Engine;

namespace Hauler.Content;

/// <summary>
/// Keeps a drop-shadow label (a darker copy drawn just below and behind a label) showing the same words as
/// its label, for labels the game rewrites while it runs.
/// </summary>
public sealed class TextShadow : SceneScript
{
    public Text? Source;
    Text? _own;

    protected override void OnStart() => _own = GetComponent<Text>();

    // A reference compare: nothing is allocated when the label is unchanged.
    protected override void OnUpdate()
    {
        if (_own is null || Source is null) return;
        if (!ReferenceEquals(_own.Value, Source.Value)) _own.Value = Source.Value;
    }
}
