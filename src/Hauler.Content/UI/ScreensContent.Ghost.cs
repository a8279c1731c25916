using System.Numerics;
using Hauler.Engine;
using Hauler.Game;

namespace Hauler.Content;

// Settings' GHOST row: one button that turns the ghost of the level's best run on and off.
public static partial class ScreensContent
{
    static void GhostRow(Builder b, Transform card, Vector2 at)
    {
        Button button = TextButton(b, card, "GhostBtn", at, SettingsRowSize, Blue, BlueDark, GhostToggle.On, SettingsRowFont, dynamicCaption: true);
        GhostToggle toggle = button.SceneObject.AddComponent<GhostToggle>();
        toggle.caption = button.SceneObject.Transform.Find("Caption")?.SceneObject.GetComponent<Text>();
        button.AddCall(toggle, "Toggle");
    }
}
