namespace Hauler.Engine;

/// <summary>One thing for the front-end to draw: a widget's image and/or text (image first), its rectangle in screen
/// pixels (y down), the screen pixels per canvas unit at its scale (for font sizes and corner radii) and the tint of
/// a button on the same object (white without one), and the text's letter height in screen pixels with the player's
/// text size in force (0 without a text).</summary>
public readonly record struct UIDrawItem(SceneObject Object, Rect Rect, float PixelsPerUnit, Image? Image, Text? Text, Color Tint, float TextPixels);
