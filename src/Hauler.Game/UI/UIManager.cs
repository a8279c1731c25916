using Hauler.Engine;

namespace Hauler.Game;

// TODO: temporary placeholder so the game flow compiles; the screens work replaces this whole file.
public class UIManager : SceneScript
{
    public SceneObject[] Screens = Array.Empty<SceneObject>();
    public static UIManager? instance;

    protected override void OnCreate() => instance = this;

    public void InitAnimalCount() { }
    public void InitCashEffect() { }
    public void ShowScreen(int screenIndex) { _ = screenIndex; }
    public void Retry() { }
}
