/*
 * Checks that switching the game log off drops its messages while engine errors are still
 * recorded, using a fresh marker to tell this run's lines from others and restoring the static
 * sink and switch at the end.
 */
namespace Hauler.Engine.Tests.Api;

/// <summary>
/// The sink and switch are static, so a test running alongside could log into this sink or lose its
/// own messages.
/// </summary>
[CollectionDefinition("game log", DisableParallelization = true)]
public sealed class GameLogCollection { }

[Collection("game log")]
public class LogTests
{
    [Fact]
    public void GameLog_SwitchedOff_DiscardsMessages_EngineLogStillReports()
    {
        var seen = new List<string>();
        Action<string> oldSink = GameLog.Sink;
        bool oldEnabled = GameLog.Enabled;
        string marker = Guid.NewGuid().ToString("N");
        try
        {
            GameLog.Sink = m => { lock (seen) seen.Add(m); };
            GameLog.Enabled = true;
            GameLog.Log("on " + marker);
            GameLog.Enabled = false;
            GameLog.Log("off " + marker);
            EngineLog.Error("engine " + marker);
        }
        finally
        {
            GameLog.Sink = oldSink;
            GameLog.Enabled = oldEnabled;
        }
        Assert.Contains("on " + marker, seen);
        Assert.DoesNotContain("off " + marker, seen);
        Assert.True(TestWorld.Logged("engine " + marker));
    }
}
