using System.Globalization;
using Hauler.Engine;

namespace Hauler.Game;

/// <summary>
/// The proof's verdict in a picture: the careful run's speed (bars) and cargo (a stepped line) over the road, start
/// to end, drawn with the game's own UI parts; a failed run's plot is marked where it failed. Shown once a proof is
/// over and kept until the road changes. The bars and steps are made by the content; <see cref="Show"/> only sizes
/// and colours them, so a verdict builds nothing.
/// </summary>
public sealed class ProofPlot : Component
{
    /// <summary>Where the bars stand (editor): its size is the plot's.</summary>
    public UIRect? area;
    /// <summary>One speed bar and one cargo step per stretch of <see cref="RunPlot.Bins"/> (editor).</summary>
    public UIRect[] speedBars = Array.Empty<UIRect>();
    public UIRect[] cargoSteps = Array.Empty<UIRect>();
    /// <summary>Marks along the foot of the plot where one segment gives way to the next, as many as the longest road has
    /// (editor); the first ones show.</summary>
    public UIRect[] segmentTicks = Array.Empty<UIRect>();
    /// <summary>The mark of where a failed run failed (editor).</summary>
    public UIRect? failMark;
    public Text? caption;
    public float stepHeight = 8f;

    /// <summary>The plot on show, or null.</summary>
    public RunPlot? Shown { get; private set; }

    public void Show(RunPlot? plot)
    {
        Shown = plot;
        SceneObject.SetActive(plot is not null);
        if (plot is null || area is null) return;
        float w = area.SizeDelta.X, h = area.SizeDelta.Y, bin = w / RunPlot.Bins, top = plot.TopSpeed;
        int loaded = Math.Max(1, plot.Loaded);
        for (int i = 0; i < RunPlot.Bins && i < speedBars.Length && i < cargoSteps.Length; i++)
        {
            float s = plot.Speed[i];
            bool reached = !float.IsNaN(s);
            UIRect bar = speedBars[i], step = cargoSteps[i];
            bar.SceneObject.SetActive(reached);
            step.SceneObject.SetActive(reached && plot.Aboard[i] >= 0);
            if (!reached) continue;
            float x = (i + 0.5f) * bin - w * 0.5f;
            float bh = Math.Max(2f, s / top * h);
            bar.SizeDelta = new System.Numerics.Vector2(bin * 0.7f, bh);
            bar.AnchoredPosition = new System.Numerics.Vector2(x, bh * 0.5f - h * 0.5f);
            float ch = Math.Clamp(plot.Aboard[i] / (float)loaded, 0f, 1f) * (h - stepHeight);
            step.SizeDelta = new System.Numerics.Vector2(bin, stepHeight);
            step.AnchoredPosition = new System.Numerics.Vector2(x, ch + stepHeight * 0.5f - h * 0.5f);
        }
        int segments = (int)MathF.Round(plot.Length / LevelGenerator.SegmentLength);
        for (int i = 0; i < segmentTicks.Length; i++)
        {
            UIRect tick = segmentTicks[i];
            bool shown = i + 1 < segments;
            tick.SceneObject.SetActive(shown);
            if (shown) tick.AnchoredPosition = new System.Numerics.Vector2((i + 1) / (float)segments * w - w * 0.5f, 4f - tick.SizeDelta.Y * 0.5f - h * 0.5f);
        }
        if (failMark is not null)
        {
            failMark.SceneObject.SetActive(plot.FailedAt is not null);
            if (plot.FailedAt is float at) failMark.AnchoredPosition = new System.Numerics.Vector2(at / plot.Length * w - w * 0.5f, 0f);
        }
        if (caption is not null) caption.Value = Caption(plot);
    }

    /// <summary>The plot's line of words: how fast the careful run went, and what it brought home or where it failed.</summary>
    public static string Caption(RunPlot plot)
    {
        string top = plot.TopSpeed.ToString("0", CultureInfo.InvariantCulture);
        string length = plot.Length.ToString("0", CultureInfo.InvariantCulture);
        return plot.FailedAt is float at
            ? $"CAREFUL RUN · UP TO {top} M/S · FAILED AT {at.ToString("0", CultureInfo.InvariantCulture)} OF {length} M"
            : $"CAREFUL RUN · UP TO {top} M/S · {plot.Last} OF {plot.Loaded} DELIVERED OVER {length} M";
    }
}
