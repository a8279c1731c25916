using System.Numerics;
using Raylib_cs;

namespace Hauler.Desktop.Render;

/// <summary>
/// An offscreen colour and depth target the 3D scene is drawn into at a fraction of the window's size, then stretched
/// over the window with bilinear filtering before the UI is drawn on top at full size. On a software renderer the
/// frame's cost grows with the pixels shaded; the UI's text and edges stay sharp either way.
/// </summary>
internal sealed class SceneTarget : IDisposable
{
    RenderTexture2D _target;
    bool _made;

    /// <summary>Width and height of the target (0 until first used).</summary>
    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>The target's size for a window of <paramref name="width"/> × <paramref name="height"/> drawn at
    /// <paramref name="scale"/> (at least 1 × 1).</summary>
    public static (int Width, int Height) SizeFor(int width, int height, float scale)
        => (Math.Max(1, (int)MathF.Round(width * scale)), Math.Max(1, (int)MathF.Round(height * scale)));

    /// <summary>Makes (or remakes, when the window changed size) the target and draws into it from here on.</summary>
    public void Begin(int width, int height)
    {
        if (!_made || width != Width || height != Height)
        {
            if (_made) Raylib.UnloadRenderTexture(_target);
            _target = Raylib.LoadRenderTexture(width, height);
            Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(_target.Texture, TextureWrap.Clamp); // the filter would blend the top row with the bottom
            _made = true;
            Width = width;
            Height = height;
        }
        Raylib.BeginTextureMode(_target);
    }

    /// <summary>Draws into the target again (after a pass into another target switched away from it).</summary>
    public void Resume() => Raylib.BeginTextureMode(_target);

    /// <summary>Back to the window; the target is stretched over all of it.</summary>
    public void End(int windowWidth, int windowHeight)
    {
        Raylib.EndTextureMode();
        // Render textures are stored bottom-up: the source rectangle's negative height flips it.
        Raylib.DrawTexturePro(_target.Texture, new Rectangle(0, 0, Width, -Height), new Rectangle(0, 0, windowWidth, windowHeight),
            Vector2.Zero, 0f, Color.White);
    }

    public void Dispose()
    {
        if (_made) Raylib.UnloadRenderTexture(_target);
        _made = false;
    }
}
