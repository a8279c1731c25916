namespace Hauler.Engine.Tests;

public class JitterInternalsTests
{
    // The physics layer sizes Jitter2's private collections up front; a Jitter2 upgrade that renames one would only
    // show, much later, as a driving frame that allocates. This names the field instead.
    [Fact]
    public void EveryPinnedJitterField_ResolvesWithTheExpectedType()
    {
        Assert.Empty(JitterInternals.Missing());
    }
}
