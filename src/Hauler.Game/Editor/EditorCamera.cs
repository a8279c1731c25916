using System.Numerics;
using Hauler.Engine;

namespace Hauler.Game;

/// <summary>
/// The preview's camera: flies along the road to the segment under the editor's cursor and looks down on it from the
/// side, aimed so that the segment sits in the middle of the part of the window the editor leaves to the preview.
/// </summary>
public class EditorCamera : SceneScript
{
    public EditorScreen? screen;
    public Camera? cam;
    /// <summary>From the looked-at point to the camera.</summary>
    public Vector3 offset = new(16f, 13f, -15f);
    /// <summary>How quickly the camera closes on its goal (per second, exponential).</summary>
    public float sharpness = 4f;

    Vector3 _target;
    bool _placed;

    protected override void OnUpdate()
    {
        if (screen?.Editor is not { } e || cam is null) return;
        Vector3 goal = new(0f, 0f, LevelGenerator.StartZ + (e.Cursor + 0.5f) * LevelGenerator.SegmentLength);
        float k = _placed ? 1f - MathF.Exp(-sharpness * Time.UnscaledDeltaTime) : 1f;
        _target = Vector3.Lerp(_target, goal, k);
        _placed = true;

        Transform t = cam.Transform;
        t.Position = _target + offset;
        t.LookAt(_target);
        // Tilt the view so the target shows in the middle of the preview area rather than of the window.
        if (screen.canvas is { } canvas && canvas.Size.Y > 0f && screen.PreviewArea.Height > 0f)
        {
            Vector2 size = canvas.Size;
            Rect area = screen.PreviewArea;
            float aspect = size.X / size.Y;
            float fov = cam.FieldOfViewFor(aspect) * MathF.PI / 180f;
            float dy = (area.Y + area.Height * 0.5f) / size.Y - 0.5f;             // + : the area's centre is above the window's
            float dx = (area.X + area.Width * 0.5f) / size.X - 0.5f;
            float tanY = MathF.Tan(fov * 0.5f);
            float pitch = MathF.Atan(2f * dy * tanY) * 180f / MathF.PI;
            float yaw = MathF.Atan(2f * dx * tanY * aspect) * 180f / MathF.PI;
            t.Rotate(new Vector3(pitch, -yaw, 0f));
        }
    }
}
