using Hauler.Engine;

namespace Hauler.Game;

/// <summary>
/// Turns milestone texts into Facebook app events. Brings the client up at its first frame; until the client
/// reports that it is ready, events are dropped (nothing is queued or retried).
/// </summary>
public sealed class FacebookAnalyticsHandler_Quillon : SceneScript
{
    public static FacebookAnalyticsHandler_Quillon? Instance;

    // Stateless, so one instance serves every handler of the run.
    static Action<FacebookAppEventsClient>? s_initCallback;

    FacebookAppEventsClient Client => AnalyticsServices.Of(World).Facebook;

    protected override void OnCreate() => Instance = this;

    protected override void OnStart() => Initialize();

    public void Initialize()
    {
        FacebookAppEventsClient client = Client;
        if (client.IsInitialized)
        {
            client.ActivateApp();
            return;
        }
        s_initCallback ??= InitCallback;
        client.Init(s_initCallback, onHideApp: null, authResponse: null);
    }

    static void InitCallback(FacebookAppEventsClient client) => client.ActivateApp();

    public void LogEvent(string page)
    {
        FacebookAppEventsClient client = Client;
        if (!client.IsInitialized) return;
        client.LogAppEvent(page, 1f, new Dictionary<string, object>());
    }

    public void LogEvent(string page, int levelNo)
    {
        FacebookAppEventsClient client = Client;
        if (!client.IsInitialized) return;
        client.LogAppEvent(page, 1f, new Dictionary<string, object> { [page] = levelNo });
    }
}
