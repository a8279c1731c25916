namespace Hauler.Game;

/// <summary>
/// Coin arithmetic that saturates at the 32-bit limits: a total stored near the top (a long-kept save, an edited
/// file) stays at the limit instead of wrapping to a large negative number.
/// </summary>
public static class Coins
{
    public static int Add(int total, int amount) => (int)Math.Clamp((long)total + amount, int.MinValue, int.MaxValue);

    public static int Times(int count, int each) => (int)Math.Clamp((long)count * each, int.MinValue, int.MaxValue);
}
