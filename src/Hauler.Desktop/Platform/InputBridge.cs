using System.Numerics;
using Hauler.Content;
using Hauler.Engine;
using Raylib_cs;

namespace Hauler.Desktop.Platform;

/// <summary>
/// Feeds the window's mouse, touch and keyboard into the world's input once per frame. W and the up arrow also act
/// as the drive button (pressed together with the primary touch), as does a scripted press. Space is left out: the
/// game uses it to refill the loading bar and dip the music, which a driving key would trigger on every press.
/// </summary>
internal sealed class InputBridge
{
    static readonly (Key Key, KeyboardKey Raylib)[] Keys = BuildKeyMap();

    bool _driveHeld;

    public void Sample(World world, bool scriptedPress)
    {
        InputState input = world.Input;
        input.ScreenSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        // Up drives here, so the game never sees it as a key: its panels slide in on Up and would stick off-screen
        // for as long as the player holds it to drive.
        for (int i = 0; i < Keys.Length; i++) input.SetKey(Keys[i].Key, Keys[i].Key != Key.Up && Raylib.IsKeyDown(Keys[i].Raylib));

        bool touching = Raylib.GetTouchPointCount() > 0;
        bool mouse = Raylib.IsMouseButtonDown(MouseButton.Left) || touching;
        Vector2 pos = touching ? Raylib.GetTouchPosition(0) : Raylib.GetMousePosition();

        bool drive = scriptedPress || Raylib.IsKeyDown(KeyboardKey.W) || Raylib.IsKeyDown(KeyboardKey.Up);
        if (drive != _driveHeld)
        {
            _driveHeld = drive;
            input.SetPointerPosition(pos);
            GameBridge.SetDrivePressed(world, drive); // places the touch on the drive button when it is shown
        }
        // While only the key holds the drive, the touch stays where the bridge put it.
        if (!(drive && !mouse)) input.SetPointer(mouse || drive, pos);
    }

    static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var map = new List<(Key, KeyboardKey)>
        {
            (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Escape, KeyboardKey.Escape),
            (Key.Backspace, KeyboardKey.Backspace), (Key.Tab, KeyboardKey.Tab),
            (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down), (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
        };
        for (int i = 0; i < 26; i++) map.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) map.Add((Key.Alpha0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) map.Add((Key.F1 + i, KeyboardKey.F1 + i));
        return map.ToArray();
    }
}
