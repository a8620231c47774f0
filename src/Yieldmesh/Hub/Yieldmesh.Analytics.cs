/*
 * Forwards the game's analytics calls with their arguments unchanged to the FirebaseManager
 * singleton, so game code needs to know only the hub. Nothing is checked, buffered or caught on
 * the way: the manager decides what is sent, and an exception from it reaches the caller.
 */
namespace Mirrorspear.Yieldmesh;

public sealed partial class Yieldmesh
{
    public void logEvent(string eventName) => FirebaseManager.Instance.logEvent(eventName);

    public void logEventWithStringValueParameter(string eventName, string parameterName, string parameterValue)
        => FirebaseManager.Instance.LogEventWithStringValueParameter(eventName, parameterName, parameterValue);

    public void logEventWithIntValueParameter(string eventName, string parameterName, int parameterValue)
        => FirebaseManager.Instance.logEventWithIntValueParameter(eventName, parameterName, parameterValue);

    public void logLevelProgression(LevelStatus levelStatus, LevelType levelType, int LevelNumber, LevelFailReason levelFailReason)
        => FirebaseManager.Instance.logLevelProgression(levelStatus, levelType, LevelNumber, levelFailReason);

    public void logPowerUpUsage(PowerUpNames powerUpNameStandardized, string powerUpNameAsPerGame)
        => FirebaseManager.Instance.logPowerUpUsage(powerUpNameStandardized, powerUpNameAsPerGame);
}
