namespace Brainrow.Game.Managers;

public sealed partial class FirebaseManager
{
    /// <summary>Logs an event to the backend's analytics; a failure is logged and the game goes on.</summary>
    public void LogAnalyticsEvent(string name, params (string Name, object Value)[] parameters) =>
        UseAnalytics(a => a.LogEvent(name, parameters));
}
