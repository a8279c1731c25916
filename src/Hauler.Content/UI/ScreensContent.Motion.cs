using Hauler.Engine;
using Hauler.Game;

namespace Hauler.Content;

/// <summary>
/// Motion of the screens' decorations: the start screen's title drops in and its hint rises, the result headlines
/// and the loading truck rock. Only decorations move: buttons and cards stay where a touch expects them.
/// </summary>
public static partial class ScreensContent
{
    /// <summary>Rock of the headlines and of the loading truck, in full turns.</summary>
    public const float HeadlineRock = 0.05f, TruckRock = 0.04f;

    static void AddPanelMotion(SceneObject[] screens)
    {
        Transform start = screens[1].Transform;
        Transform heading = start.Find("Heading")!;
        Slide(heading, "Title", MoveAxis.down, 0f);
        Slide(heading, "Subtitle", MoveAxis.down, 0.1f);
        Slide(start.Find("HintPlace")!, "HoldHint", MoveAxis.up, 0.25f);

        // The stars land by the card's own script, as many as the run earned.
        Transform complete = screens[2].Transform.Find("Card")!;
        Rock(complete, "LevelCompleteMessage", HeadlineRock);

        Rock(screens[3].Transform.Find("Card")!, "Title", HeadlineRock);
        Rock(screens[0].Transform, "Truck", TruckRock);
    }

    // A label moves together with its drop shadow, when it has one.
    static void Slide(Transform parent, string name, MoveAxis axis, float delay)
    {
        foreach (string n in new[] { name + "Shadow", name })
            if (parent.Find(n) is { } t) Motion(t.SceneObject, new PanelTweenAnim { Axis = axis, delay = delay });
    }

    static void Rock(Transform parent, string name, float turns)
    {
        foreach (string n in new[] { name + "Shadow", name })
            if (parent.Find(n) is { } t)
                Motion(t.SceneObject, new PanelTweenAnim { Axis = MoveAxis.loop, OutValue = turns, type = EaseType.easeInOutSine });
    }

    static void Motion(SceneObject o, PanelTweenAnim motion) => o.AddComponent(motion);
}
