using System.Globalization;
using Hauler.Engine;

namespace Hauler.Game;

/// <summary>
/// The generated roads on the level map, under the levels: ROAD OF THE DAY with the day's best record and ENDLESS
/// ROAD with the furthest of its levels completed. Opening the map asks the host to prove both; until a road is
/// proven its entry says "PROVING A ROAD...", and a press then waits for the proof and plays the road as soon as it
/// ends (while the map still shows). Each plays as a run of its own: the stored level stays where it was. Without
/// a host that proves roads (a headless run) the entries stay hidden.
/// </summary>
public sealed class MapRoads : SceneScript
{
    /// <summary>Each entry's root (what hides and shows), its button, and the line under its title.</summary>
    public SceneObject? dailyEntry, endlessEntry;
    public Button? dailyButton, endlessButton;
    public Text? dailyLine, endlessLine;
    /// <summary>The road of the day's best stars, beside its line.</summary>
    public Image[] dailyStars = Array.Empty<Image>();
    public Color starColor = new(1f, 0.79f, 0.2f), starEmptyColor = new(1f, 1f, 1f, 0.3f);
    /// <summary>How far the day's line moves right to make room for its stars (they show once the road is proven).</summary>
    public float linePastStars = 60f;

    public const string NotDrivenText = "NOT DRIVEN YET";

    /// <summary>The road a press is waiting for while it is being proven.</summary>
    public enum Waiting { None, Daily, Endless }

    public Waiting Pending { get; private set; }

    int _frames;

    protected override void OnEnable()
    {
        Pending = Waiting.None;
        bool offer = RoadSupplies.Current is not null;
        dailyEntry?.SetActive(offer);
        endlessEntry?.SetActive(offer);
        Refresh(); // asks for both: their proofs start now if nothing had asked yet
    }

    protected override void OnUpdate()
    {
        // Proofs end in the background; look again twice a second.
        if (++_frames % 30 == 0) Refresh();
    }

    OwnRun? Daily() => RoadSupplies.Current?.Daily(RoadSupplies.Today());

    OwnRun? Endless() => RoadSupplies.Current?.Endless(1);

    void Refresh()
    {
        if (RoadSupplies.Current is null) return;
        OwnRun? daily = Daily(), endless = Endless();
        PlayerProgress progress = PlayerProgress.Of(World);

        LevelRecord? best = daily?.RecordKey is { } key ? progress.Record(key) : null;
        bool driven = best?.BestSeconds is not null;
        Say(dailyLine, daily is null ? RoadChoice.ProvingText : driven ? "BEST " + TimeText.Of(best!.BestSeconds) : NotDrivenText);
        if (dailyLine?.GetComponent<UIRect>() is { } at) at.AnchoredPosition = new System.Numerics.Vector2(driven ? linePastStars : 0f, at.AnchoredPosition.Y);
        for (int i = 0; i < dailyStars.Length; i++)
        {
            dailyStars[i].SceneObject.SetActive(driven);
            dailyStars[i].Color = i < (best?.Stars ?? 0) ? starColor : starEmptyColor;
        }
        int furthest = progress.EndlessFurthest;
        Say(endlessLine, endless is null ? RoadChoice.ProvingText
            : furthest > 0 ? "FURTHEST: ROAD " + furthest.ToString(CultureInfo.InvariantCulture) : NotDrivenText);

        if (Pending == Waiting.Daily && daily is not null) Play(daily);
        else if (Pending == Waiting.Endless && endless is not null) Play(endless);
    }

    static void Say(Text? t, string value)
    {
        if (t is not null && t.Value != value) t.Value = value;
    }

    /// <summary>ROAD OF THE DAY: plays the day's road, or waits for its proof.</summary>
    public void PlayDaily() => Choose(Daily(), Waiting.Daily);

    /// <summary>ENDLESS ROAD: plays the endless road's first level, or waits for its proof.</summary>
    public void PlayEndless() => Choose(Endless(), Waiting.Endless);

    void Choose(OwnRun? road, Waiting kind)
    {
        if (road is not null) Play(road);
        else Pending = kind; // the entry says the road is being proven; it plays when the proof ends
    }

    void Play(OwnRun road)
    {
        Pending = Waiting.None;
        GetComponentInParent<LevelMap>()?.Close();
        PlayedLevel.Play(road, Prefs);
        UIManager.instance?.Retry();
    }
}
