using System.Globalization;
using System.Numerics;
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

    /// <summary>The garage's card (editor): the camera frames the truck in the part of the window the card leaves free.</summary>
    public UIRect? card;
    /// <summary>Room kept free of the truck at the window's top (the HUD's pills), at its other edges and beside the
    /// card, as shares of the window's height.</summary>
    public float topRoom = 0.14f, edgeRoom = 0.04f;

    /// <summary>The look on show.</summary>
    public int Index { get; private set; }

    TruckPaint? Paint => CameraSwitch.instance?.CAR?.GetComponent<TruckPaint>();
    TruckLook[] Looks => Paint?.looks ?? Array.Empty<TruckLook>();

    protected override void Shown()
    {
        PlayerProgress progress = PlayerProgress.Of(World);
        Index = Math.Max(0, Array.FindIndex(Looks, l => l.Id == progress.Truck));
        foreach (SceneObject o in hideWhileOpen) o.SetActive(false);
        TakeView();
        Show();
        UISystem ui = UISystem.Of(World);
        if (ui.FocusedButton is not null && actionButton is not null) ui.Focus(actionButton);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        foreach (SceneObject o in hideWhileOpen) if (!o.IsDestroyed) o.SetActive(true);
        Paint?.Wear(PlayerProgress.Of(World).Truck); // a preview never outlasts the garage
        GiveViewBack();
    }

    protected override void Tick() => FrameTruck(Math.Min(1f, Time.DeltaTime * 8f));

    // ---- the truck beside the card ------------------------------------------------------------------------------

    readonly List<MeshRenderer> _truckParts = new();
    Transform? _view;
    Vector3 _viewRest;

    // The camera (under its rig, which the start screen's side view moves) slides aside and back for the garage.
    void TakeView()
    {
        _truckParts.Clear();
        CameraSwitch.instance?.CAR?.GetComponentsInChildren(_truckParts);
        _view = RenderRegistry.Of(World).MainCamera?.Transform;
        if (_view is not null) _viewRest = _view.LocalPosition;
        FrameTruck(1f);
    }

    void GiveViewBack()
    {
        if (_view is not null && !_view.SceneObject.IsDestroyed) _view.LocalPosition = _viewRest;
        _view = null;
    }

    /// <summary>Where the truck shows in the window, in pixels (y down); empty when no part is in front of the camera.</summary>
    public Rect TruckOnScreen()
    {
        Camera? cam = RenderRegistry.Of(World).MainCamera;
        Vector2 size = Input.ScreenSize;
        if (cam is null || size.X <= 0f || size.Y <= 0f) return default;
        float aspect = size.X / size.Y, tanV = MathF.Tan(cam.FieldOfViewFor(aspect) * 0.5f * MathF.PI / 180f);
        Quaternion toCam = Quaternion.Conjugate(cam.Transform.Rotation);
        Vector3 eye = cam.Transform.Position;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (MeshRenderer r in _truckParts)
        {
            if (!r.Enabled || !r.SceneObject.ActiveInHierarchy || r.Mesh is null) continue;
            (Vector3 min, Vector3 max) = r.Mesh.Bounds;
            for (int i = 0; i < 8; i++)
            {
                var corner = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
                Vector3 local = Vector3.Transform(r.Transform.TransformPoint(corner) - eye, toCam);
                if (local.Z <= cam.NearClip) continue;
                float sx = (local.X / (local.Z * tanV * aspect) + 1f) * 0.5f * size.X, sy = (1f - local.Y / (local.Z * tanV)) * 0.5f * size.Y;
                x0 = MathF.Min(x0, sx); y0 = MathF.Min(y0, sy); x1 = MathF.Max(x1, sx); y1 = MathF.Max(y1, sy);
            }
        }
        return x1 < x0 ? default : new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>The part of the window the truck should fill: beside the card in a wide window, above it in a tall one
    /// (whichever leaves more room), under the HUD's top row.</summary>
    public Rect FreeOfCard()
    {
        Vector2 size = Input.ScreenSize;
        float top = size.Y * topRoom, edge = size.Y * edgeRoom;
        if (card is null) return new Rect(edge, top, size.X - 2f * edge, size.Y - top - edge);
        Rect c = card.WorldRect;
        var left = new Rect(edge, top, c.X - 2f * edge, size.Y - top - edge);
        var above = new Rect(edge, top, size.X - 2f * edge, c.Y - top - edge);
        return left.Width * left.Height >= above.Width * above.Height ? left : above;
    }

    // Moves the camera a share of the way to where the truck fills the free part of the window: back along its view
    // while the truck is larger than that part (and forward again, up to where it was, when it is smaller), aside and
    // up or down to centre it there.
    void FrameTruck(float share)
    {
        if (_view is null || _view.SceneObject.IsDestroyed || RenderRegistry.Of(World).MainCamera is not { } cam) return;
        Rect truck = TruckOnScreen(), free = FreeOfCard();
        if (truck.Width <= 0f || free.Width <= 0f || free.Height <= 0f) return;
        Vector2 size = Input.ScreenSize;
        float tanV = MathF.Tan(cam.FieldOfViewFor(size.X / size.Y) * 0.5f * MathF.PI / 180f);
        float focal = size.Y * 0.5f / tanV; // pixels per unit at unit depth
        Quaternion rot = _view.Rotation;
        Vector3 forward = Vector3.Transform(Vector3.UnitZ, rot), right = Vector3.Transform(Vector3.UnitX, rot), up = Vector3.Transform(Vector3.UnitY, rot);
        Vector3 centre = GameView.TruckOf(CameraSwitch.instance?.CAR)?.Position ?? _view.Position;
        float depth = Vector3.Dot(centre - _view.Position, forward);
        if (depth <= cam.NearClip) return;

        // Never nearer than the start screen's own view: the garage only ever steps back from the truck.
        float scale = MathF.Min(free.Width / truck.Width, free.Height / truck.Height);
        float back = _view.Parent is { } rig ? Vector3.Dot(rig.TransformPoint(_viewRest) - _view.Position, forward) : 0f;
        float farther = MathF.Max(depth / scale, depth - back);
        Vector2 mid = size * 0.5f, shown = mid + (truck.Center - mid) * scale;
        Vector2 miss = free.Center - shown;
        Vector3 move = -forward * (farther - depth) - right * (miss.X * farther / focal) + up * (miss.Y * farther / focal);
        _view.Position += move * share;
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
            dots[i].SizeDelta = new Vector2(s, s);
        }
    }
}
