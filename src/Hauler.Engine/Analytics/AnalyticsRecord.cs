namespace Hauler.Engine;

/// <summary>Which outside service a recorded call belongs to.</summary>
public enum AnalyticsService { GameAnalytics, FacebookAppEvents }

/// <summary>The kind of client call a record stands for.</summary>
public enum AnalyticsCall
{
    /// <summary>A client was brought up.</summary>
    Initialize,
    /// <summary>The app-events client was told the app is in use.</summary>
    ActivateApp,
    /// <summary>A design event (id, optional value).</summary>
    DesignEvent,
    /// <summary>An app event (name, value to sum, parameters).</summary>
    AppEvent,
}

/// <summary>
/// One call that reached a service client, as it would have been sent: which service, what call, the event
/// name, the numeric value (null when the call has none) and the parameters (empty, never null, for app events;
/// null for the other calls). <see cref="Time"/> and <see cref="Frame"/> are the world's game time and frame.
/// </summary>
public sealed record AnalyticsRecord(
    AnalyticsService Service,
    AnalyticsCall Call,
    string? Name,
    float? Value,
    IReadOnlyDictionary<string, object>? Parameters,
    float Time,
    long Frame);
