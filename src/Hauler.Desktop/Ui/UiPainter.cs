using System.Numerics;
using System.Text;
using Hauler.Engine;
using Raylib_cs;
using EColor = Hauler.Engine.Color;
using EImage = Hauler.Engine.Image;
using RlColor = Raylib_cs.Color;
using Rectangle = Raylib_cs.Rectangle;

namespace Hauler.Desktop.Ui;

/// <summary>
/// Draws the world's canvases from the UI system's draw list, back to front: images (colour, sprite texture,
/// rounded corners, horizontal, vertical and radial fills), then labels in the TTF font. A pressed button
/// shrinks a little besides its tint. Sprite textures are uploaded once; text is encoded into a reused buffer.
/// </summary>
internal sealed unsafe class UiPainter : IDisposable
{
    readonly List<UIDrawItem> _items = new(256);
    /// <summary>
    /// Keyed by object identity: two sprites with equal pixels get two textures, and changing the
    /// pixels of a sprite already cached here does not change what is drawn.
    /// </summary>
    readonly Dictionary<Sprite, Texture2D> _textures = new(ReferenceEqualityComparer.Instance);
    readonly FontSet _fonts = new();
    readonly byte[] _utf8 = new byte[8192];

    static readonly EColor HeldTint = new(0.85f, 0.85f, 0.85f);

    public int ItemsDrawn { get; private set; }

    /// <summary>
    /// The start value of -1 matches no real count, so the first Draw uploads the sprites.
    /// </summary>
    int _sceneLoads = -1;
    readonly List<EImage> _allImages = new();

    /// <summary>Uploads the sprite of every image in the world, hidden screens included, so that a screen shows
    /// without an upload hitch the first time.</summary>
    void UploadAllSprites(World world)
    {
        _allImages.Clear();
        world.FindObjectsOfType(_allImages, includeInactive: true);
        // Sprites without pixels are drawn as shapes and need no texture; a sprite shared by
        // several images is uploaded once.
        for (int i = 0; i < _allImages.Count; i++)
            if (_allImages[i].Sprite is { Pixels: not null } sprite) TextureOf(sprite);
        // Emptied after use so the list doesn't keep images of an unloaded scene alive.
        _allImages.Clear();
    }

    bool _largeText; // the world's text size, as of the last frame drawn
    const float LargeTextRoom = 0.9f; // of its box's width a large text may fill: a margin at the ends of a button

    public void Draw(World world)
    {
        ItemsDrawn = 0;
        UISystem? ui = world.GetSystem<UISystem>();
        if (ui is null) return;
        _largeText = ui.LargeText;
        if (world.SceneLoadCount != _sceneLoads)
        {
            _sceneLoads = world.SceneLoadCount;
            UploadAllSprites(world);
        }
        ui.CollectDrawList(_items);
        SceneObject? focused = ui.FocusedButton?.SceneObject;
        Rect ring = default;
        bool ringShown = false;
        for (int i = 0; i < _items.Count; i++)
        {
            UIDrawItem item = _items[i];
            Rect rect = item.Rect;
            if (item.Object == focused) { ring = rect; ringShown = true; }
            EColor tint = item.Tint;
            // Pressed feedback: a pressed button (or a held drive pedal) sinks a little besides its tint.
            if (item.Object.GetComponent<Button>() is { IsPressed: true }) rect = Shrink(rect, 0.94f);
            else if (item.Object.GetComponent<HoldButton>() is { buttonPressed: true })
            {
                rect = Shrink(rect, 0.92f);
                tint = tint * HeldTint;
            }
            if (item.Image is EImage img) DrawImage(img, rect, item.PixelsPerUnit, tint);
            if (item.Text is Text txt) DrawText(txt, rect, item.TextPixels, tint);
            ItemsDrawn++;
        }
        if (ringShown) DrawFocusRing(ring, world.Time.UnscaledTime);
        _items.Clear(); // no references kept to destroyed widgets
    }

    // The focus ring: a white band inside a dark one, each of full thickness and opaque, so one of them stands out
    // from whatever is around the button; breathing a little so it catches the eye.
    static void DrawFocusRing(Rect r, float time)
    {
        float grow = 8f + 3f * MathF.Sin(time * 6f);
        float thick = FocusRing.Thickness(r.Width, r.Height);
        var outer = new Rectangle(r.X - grow - thick, r.Y - grow - thick, r.Width + 2f * (grow + thick), r.Height + 2f * (grow + thick));
        var inner = new Rectangle(r.X - grow, r.Y - grow, r.Width + 2f * grow, r.Height + 2f * grow);
        float roundness = 1f; // pills and discs: ends fully round
        Raylib.DrawRectangleRoundedLinesEx(outer, roundness, 24, thick, ToRl(FocusRing.Dark));
        Raylib.DrawRectangleRoundedLinesEx(inner, roundness, 24, thick, ToRl(FocusRing.Light));
    }

    /// <summary>
    /// Scales about the centre: a 100 by 50 rectangle at (0, 0) with k = 0.94 becomes 94 by 47 at
    /// (3, 1.5).
    /// </summary>
    internal static Rect Shrink(Rect r, float k)
    {
        float w = r.Width * k, h = r.Height * k;
        return new Rect(r.X + (r.Width - w) * 0.5f, r.Y + (r.Height - h) * 0.5f, w, h);
    }

    // ---- images -------------------------------------------------------------------------------------------------

    void DrawImage(EImage img, Rect rect, float ppu, EColor tint)
    {
        EColor c = img.Color * tint;
        // Besides saving work, this keeps zero sizes away from the divisions by rect.Width and
        // rect.Height further on, here and in Vertex.
        if (c.A <= 0.001f || img.FillAmount <= 0f || rect.Width <= 0f || rect.Height <= 0f) return;
        RlColor color = ToRl(c);
        Sprite? sprite = img.Sprite;
        if (sprite is { Pixels: not null })
        {
            Texture2D tex = TextureOf(sprite);
            // Fitting comes before filling, so the fill fraction applies to the visible sprite and
            // not to the empty margins.
            if (img.PreserveAspect) rect = Fit(rect, sprite.Width, sprite.Height);
            if (img.FillMethod == FillMethod.Radial360 && img.FillAmount < 1f) DrawRadial(img, rect, tex.Id, color, round: false);
            else
            {
                Rect shown = img.FilledRect(rect);
                // The source rectangle follows the shown part so a filled sprite is cut, not squeezed.
                float u0 = (shown.X - rect.X) / rect.Width, v0 = (shown.Y - rect.Y) / rect.Height;
                // Example: for a 200-wide rect at X 0 whose shown part is X 100, width 100, u0 is
                // 0.5 and the source is the right half of the sprite.
                var src = new Rectangle(u0 * sprite.Width, v0 * sprite.Height, shown.Width / rect.Width * sprite.Width, shown.Height / rect.Height * sprite.Height);
                Raylib.DrawTexturePro(tex, src, ToRl(shown), Vector2.Zero, 0f, color);
            }
            return;
        }
        SpriteShape shape = sprite?.Shape ?? SpriteShape.Rectangle;
        if (img.FillMethod == FillMethod.Radial360 && img.FillAmount < 1f)
        {
            DrawRadial(img, rect, 0, color, round: shape == SpriteShape.Circle);
            return;
        }
        Rect r = img.FilledRect(rect);
        // Measured on the full rectangle, not the filled part, so the corner radius stays the same
        // while a bar fills.
        float shorter = MathF.Min(rect.Width, rect.Height);
        switch (shape)
        {
            case SpriteShape.Circle:
                Raylib.DrawEllipse((int)(rect.X + rect.Width * 0.5f), (int)(rect.Y + rect.Height * 0.5f), rect.Width * 0.5f, rect.Height * 0.5f, color);
                break;
            default:
                // A RoundedRect sprite gives its radius as a fraction of the shorter side, while
                // the image's own radius is in UI units and is scaled to pixels. The shape can
                // only be RoundedRect when there is a sprite, hence the "!".
                float radiusPx = shape == SpriteShape.RoundedRect ? sprite!.CornerRadius * shorter : img.CornerRadius * ppu;
                float rs = MathF.Min(r.Width, r.Height);
                // Raylib wants roundness as twice the radius over the shorter side: 25 pixels on a
                // 200 by 100 bar gives 0.5. Filled down to 40 wide, the same bar gives 1.25, which
                // is clamped to 1.
                if (radiusPx > 0.5f && rs > 1f)
                    Raylib.DrawRectangleRounded(ToRl(r), Math.Clamp(radiusPx * 2f / rs, 0f, 1f), 8, color);
                else Raylib.DrawRectangleRec(ToRl(r), color);
                break;
        }
    }

    /// <summary>A clockwise (or counter-clockwise) wedge of the rectangle from the fill origin, as a triangle fan
    /// whose edge follows the rectangle's border; textured when <paramref name="texture"/> is not 0.</summary>
    static void DrawRadial(EImage img, Rect rect, uint texture, RlColor color, bool round)
    {
        img.RadialArc(out float start, out float sweep);
        // One triangle per 6 degrees, at least two: a 90 degree sweep takes 15.
        int steps = Math.Max(2, (int)(MathF.Abs(sweep) / 6f));
        Vector2 center = rect.Center;
        Vector2 half = rect.Size * 0.5f;
        // Raylib's default texture is a single white pixel, so without a sprite the vertex colour
        // shows unchanged.
        Rlgl.SetTexture(texture == 0 ? Rlgl.GetTextureIdDefault() : texture);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Vector2 prev = OnBorder(start, center, half, round);
        for (int s = 1; s <= steps; s++)
        {
            Vector2 next = OnBorder(start + sweep * s / steps, center, half, round);
            // Screen y points down, so a clockwise wedge on screen winds counter-clockwise for OpenGL.
            if (sweep >= 0f) { Vertex(center, rect); Vertex(next, rect); Vertex(prev, rect); }
            else { Vertex(center, rect); Vertex(prev, rect); Vertex(next, rect); }
            // Neighbouring triangles share this exact point, so no gap opens between them.
            prev = next;
        }
        Rlgl.End();
        // Unbinds the sprite so that later shapes aren't drawn with it.
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// Angles start at the top and run clockwise on screen, as y points down: 0 gives (0, -1) and
    /// 90 gives (1, 0).
    /// </summary>
    internal static Vector2 OnBorder(float degrees, Vector2 center, Vector2 half, bool round)
    {
        float a = degrees * MathF.PI / 180f;
        var d = new Vector2(MathF.Sin(a), -MathF.Cos(a));
        if (round) return center + d * half; // on the inscribed ellipse
        // tx and ty are the distances along the ray to the side edges and to the top or bottom
        // edge; the nearer one is the border. With half = (50, 20) at 135 degrees, tx is about
        // 70.7 and ty 28.3, so the point is (20, 20) from the centre. A ray parallel to an edge
        // gets MaxValue and avoids dividing by zero.
        float tx = MathF.Abs(d.X) > 1e-5f ? half.X / MathF.Abs(d.X) : float.MaxValue;
        float ty = MathF.Abs(d.Y) > 1e-5f ? half.Y / MathF.Abs(d.Y) : float.MaxValue;
        return center + d * MathF.Min(tx, ty);
    }

    /// <summary>
    /// The texture coordinate is the point's relative place in the rectangle, so a wedge cuts the
    /// sprite without distorting it. It must be set before Vertex2f, which emits the vertex with
    /// the current coordinate.
    /// </summary>
    static void Vertex(Vector2 p, Rect rect)
    {
        Rlgl.TexCoord2f((p.X - rect.X) / rect.Width, (p.Y - rect.Y) / rect.Height);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    /// <summary>
    /// Uses the smaller scale so both sides fit, then centres: a 50 by 50 sprite in a 200 by 100
    /// rectangle gets k = 2 and is drawn 100 by 100, 50 pixels in from the left.
    /// </summary>
    static Rect Fit(Rect r, int w, int h)
    {
        float k = MathF.Min(r.Width / w, r.Height / h);
        float fw = w * k, fh = h * k;
        return new Rect(r.X + (r.Width - fw) * 0.5f, r.Y + (r.Height - fh) * 0.5f, fw, fh);
    }

    /// <summary>
    /// Callers must have checked that Pixels is not null. The array may hold no more than Width *
    /// Height entries, as the byte buffer is sized from those two.
    /// </summary>
    Texture2D TextureOf(Sprite sprite)
    {
        if (_textures.TryGetValue(sprite, out Texture2D tex)) return tex;
        var bytes = new byte[sprite.Width * sprite.Height * 4];
        EColor[] px = sprite.Pixels!;
        for (int i = 0; i < px.Length; i++)
        {
            bytes[i * 4] = Byte(px[i].R); bytes[i * 4 + 1] = Byte(px[i].G); bytes[i * 4 + 2] = Byte(px[i].B); bytes[i * 4 + 3] = Byte(px[i].A);
        }
        // Pinned because raylib reads the raw pointer during the upload. The pixels stay managed
        // memory, so the image must not be passed to UnloadImage.
        fixed (byte* p = bytes)
        {
            var image = new Raylib_cs.Image { Data = p, Width = sprite.Width, Height = sprite.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(image);
        }
        // Mipmaps come first because trilinear filtering needs them; the call also updates the
        // count in tex, which is then cached in its final state.
        Raylib.GenTextureMipmaps(ref tex);
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        // Clamping stops filtering at one edge from picking up colour from the opposite edge.
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        _textures[sprite] = tex;
        return tex;
    }

    // ---- text ---------------------------------------------------------------------------------------------------

    void DrawText(Text txt, Rect rect, float letters, EColor tint)
    {
        string value = txt.Value;
        if (string.IsNullOrEmpty(value)) return;
        EColor c = txt.Color * tint;
        if (c.A <= 0.001f) return;
        float size = MathF.Max(1f, letters);
        Font font = txt.Bold ? _fonts.Bold : _fonts.Regular;
        int n = Encode(value);
        if (n == 0) return;
        fixed (byte* p = _utf8)
        {
            sbyte* s = (sbyte*)p;
            float spacing = size * 0.02f;
            Vector2 extent = Raylib.MeasureTextEx(font, s, size, spacing);
            float room = rect.Width * LargeTextRoom;
            if (_largeText && extent.X > room)
            {
                // Large text grows only as far as its box allows, so captions stay inside their buttons.
                size = UISystem.FittedLetters(size, large: true, extent.X, room);
                spacing = size * 0.02f;
                extent = Raylib.MeasureTextEx(font, s, size, spacing);
            }
            Vector2 at = Place(txt.Alignment, rect, extent);
            at = new Vector2(MathF.Round(at.X), MathF.Round(at.Y));
            if (txt.Outline.A > 0.001f)
            {
                RlColor o = ToRl(txt.Outline.WithAlpha(txt.Outline.A * c.A));
                float w = MathF.Max(1f, size * 0.06f);
                for (int k = 0; k < 8; k++)
                {
                    float a = k * MathF.PI / 4f;
                    Raylib.DrawTextEx(font, s, at + new Vector2(MathF.Cos(a), MathF.Sin(a)) * w, size, spacing, o);
                }
            }
            Raylib.DrawTextEx(font, s, at, size, spacing, ToRl(c));
        }
    }

    /// <summary>A short notice in a dark pill near the top of the window (the fullscreen hint), faded by <paramref name="alpha"/>.</summary>
    public void DrawNotice(string message, float alpha, int width, int height)
    {
        if (alpha <= 0.001f || Encode(message) == 0) return;
        float size = MathF.Max(14f, MathF.Min(width, height) * 0.035f);
        if (_largeText) size *= UISystem.LargeTextScale;
        fixed (byte* p = _utf8)
        {
            sbyte* s = (sbyte*)p;
            Vector2 extent = Raylib.MeasureTextEx(_fonts.Bold, s, size, size * 0.02f);
            var box = new Rectangle((width - extent.X) * 0.5f - size, height * 0.12f - size * 0.6f, extent.X + 2f * size, extent.Y + size * 1.2f);
            Raylib.DrawRectangleRounded(box, 1f, 16, new RlColor((byte)20, (byte)24, (byte)36, (byte)(200 * alpha)));
            var at = new Vector2(MathF.Round(box.X + size), MathF.Round(box.Y + size * 0.6f));
            Raylib.DrawTextEx(_fonts.Bold, s, at, size, size * 0.02f, new RlColor((byte)255, (byte)255, (byte)255, (byte)(255 * alpha)));
        }
    }

    /// <summary>
    /// Writes the text as zero-terminated UTF-8 and returns its length without the terminator.
    /// </summary>
    int Encode(string value)
    {
        int max = _utf8.Length - 1;
        ReadOnlySpan<char> chars = value.AsSpan();
        // The worst case is 3 bytes for each char plus one spare char: 2729 chars need 8190 and
        // pass whole, while longer texts are cut to 2047 chars, which fit in any script.
        if (Encoding.UTF8.GetMaxByteCount(chars.Length) > max) chars = chars[..(max / 4)];
        int n = Encoding.UTF8.GetBytes(chars, _utf8);
        // Raylib reads up to the zero; without it, the tail of a longer earlier text would be
        // drawn too.
        _utf8[n] = 0;
        return n;
    }

    /// <summary>
    /// Text larger than the rectangle is not clipped: centred text 140 wide in a width of 100
    /// starts 20 pixels left of it.
    /// </summary>
    static Vector2 Place(TextAlign align, Rect r, Vector2 extent)
    {
        float x = align switch
        {
            TextAlign.UpperLeft or TextAlign.MiddleLeft or TextAlign.LowerLeft => r.X,
            TextAlign.UpperRight or TextAlign.MiddleRight or TextAlign.LowerRight => r.XMax - extent.X,
            _ => r.X + (r.Width - extent.X) * 0.5f,
        };
        float y = align switch
        {
            TextAlign.UpperLeft or TextAlign.UpperCenter or TextAlign.UpperRight => r.Y,
            TextAlign.LowerLeft or TextAlign.LowerCenter or TextAlign.LowerRight => r.YMax - extent.Y,
            _ => r.Y + (r.Height - extent.Y) * 0.5f,
        };
        return new Vector2(x, y);
    }

    // ---- helpers ------------------------------------------------------------------------------------------------

    static byte Byte(float v) => Render.MeshChunker.ToByte(v);
    static RlColor ToRl(EColor c) => new(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));
    static Rectangle ToRl(Rect r) => new(r.X, r.Y, r.Width, r.Height);

    public void Dispose()
    {
        // Textures are released only here, so those of earlier scenes stay loaded until then.
        foreach (Texture2D t in _textures.Values) Raylib.UnloadTexture(t);
        _textures.Clear();
        _fonts.Dispose();
    }
}
