namespace Hauler.Game;

/// <summary>
/// Every process-wide static of the game in one place, so a host that runs several games in one process
/// (the test suite) can start each from a fresh process state. Each owner of a static adds its line here.
/// </summary>
public static class GameStatics
{
    public static void Reset()
    {
        GameConstants.Reset();
        PlayedLevel.Reset();
        GameManager.instance = null;
        LevelGenerator.instance = null;
        UIManager.instance = null;
        ObjectPooler.instance = null;
        CameraSwitch.ResetStatics(); TruckController.ResetStatics();
        SoundManagerScript.staticscript = null;
        AnalyticsHandler_Quillon.Instance = null; GameAnalytics_Handler_Quillon.Instance = null; FacebookAnalyticsHandler_Quillon.Instance = null;
        EditorSession.Reset();
    }
}
