namespace Hauler.Engine;

/// <summary>
/// Widens a <see cref="HoldButton"/>'s hit area: a touch going down on this object (or on a widget below it in the
/// hierarchy that no nearer button claims) holds <see cref="Target"/> as if it had gone down on the button itself.
/// Give the object a <see cref="UIRect"/> and a touch target (an <see cref="Image"/> with <c>RaycastTarget</c>, which
/// may be fully transparent); buttons drawn over it keep their own touches.
/// </summary>
public sealed class HoldArea : Component
{
    /// <summary>The button the area's touches hold; none (or one not shown) leaves the touch unclaimed.</summary>
    public HoldButton? Target;
}
