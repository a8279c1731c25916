using System.Globalization;
using Hauler.Engine;

namespace Hauler.Game;

/// <summary>
/// The garage, opened from the start screen: flip through the truck's looks (the truck behind the card wears each
/// one as it comes up), buy one with coins when the balance covers its price, and choose an owned one to drive. A
/// purchase takes the coins through <see cref="UIManager.DebitCash"/> and plays the unlock sound; too few coins buy
/// nothing and change nothing. Closing puts the chosen look back on the truck.
/// </summary>
public sealed class Garage : StartOverlay
{
    public Text? nameText;
    /// <summary>"OWNED", "DRIVING" or the price (editor).</summary>
    public Text? statusText;
    /// <summary>The coin before the price; shown only with a price (editor).</summary>
    public SceneObject? priceCoin;
    public Button? actionButton;
    public Text? actionText;
    /// <summary>One dot per look, the one on show larger (editor).</summary>
    public UIRect[] dots = Array.Empty<UIRect>();
    public float dotSize = 26f, dotShownSize = 44f;
    /// <summary>What of the start screen hides while the garage shows, so the truck behind it is in full view (editor).</summary>
    public SceneObject[] hideWhileOpen = Array.Empty<SceneObject>();

    /// <summary>The look on show.</summary>
    public int Index { get; private set; }

    TruckPaint? Paint => CameraSwitch.instance?.CAR?.GetComponent<TruckPaint>();
    TruckLook[] Looks => Paint?.looks ?? Array.Empty<TruckLook>();

    protected override void Shown()
    {
        PlayerProgress progress = PlayerProgress.Of(World);
        Index = Math.Max(0, Array.FindIndex(Looks, l => l.Id == progress.Truck));
        foreach (SceneObject o in hideWhileOpen) o.SetActive(false);
        Show();
        UISystem ui = UISystem.Of(World);
        if (ui.FocusedButton is not null && actionButton is not null) ui.Focus(actionButton);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        foreach (SceneObject o in hideWhileOpen) if (!o.IsDestroyed) o.SetActive(true);
        Paint?.Wear(PlayerProgress.Of(World).Truck); // a preview never outlasts the garage
    }

    public void Next() => Step(1);

    public void Previous() => Step(-1);

    void Step(int by)
    {
        int n = Looks.Length;
        if (n == 0) return;
        Index = ((Index + by) % n + n) % n;
        Show();
    }

    /// <summary>The action button: drive an owned look, or buy the one on show when the coins cover it.</summary>
    public void Act()
    {
        if (Looks.Length == 0) return;
        TruckLook look = Looks[Index];
        PlayerProgress progress = PlayerProgress.Of(World);
        if (!progress.Owns(look.Id) && !Buy(look)) return;
        progress.Choose(look.Id);
        Show();
    }

    /// <summary>Buys <paramref name="look"/> when the stored coins cover its price; false (and nothing changed) otherwise.</summary>
    public bool Buy(TruckLook look)
    {
        PlayerProgress progress = PlayerProgress.Of(World);
        if (progress.Owns(look.Id)) return true;
        if (Prefs.GetInt(GameConstants.TotalCoins) < look.Price) return false;
        UIManager.instance?.DebitCash(look.Price);
        progress.AddTruck(look.Id);
        SoundManagerScript.staticscript?.carunlocked();
        return true;
    }

    void Show()
    {
        if (Looks.Length == 0) return;
        TruckLook look = Looks[Index];
        PlayerProgress progress = PlayerProgress.Of(World);
        Paint?.Wear(look.Id);
        bool owned = progress.Owns(look.Id), driving = progress.Truck == look.Id;
        bool affordable = Prefs.GetInt(GameConstants.TotalCoins) >= look.Price;
        if (nameText is not null) nameText.Value = look.Name;
        if (statusText is not null)
            statusText.Value = owned ? "OWNED" : look.Price.ToString(CultureInfo.InvariantCulture);
        priceCoin?.SetActive(!owned);
        if (actionText is not null) actionText.Value = driving ? "DRIVING" : owned ? "DRIVE" : affordable ? "BUY" : "NEED MORE COINS";
        if (actionButton is not null) actionButton.Interactable = !driving && (owned || affordable);
        for (int i = 0; i < dots.Length; i++)
        {
            float s = i == Index ? dotShownSize : dotSize;
            dots[i].SizeDelta = new System.Numerics.Vector2(s, s);
        }
    }
}
