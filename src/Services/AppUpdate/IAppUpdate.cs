namespace Mirrorspear.Services;

/// <summary>
/// The store's in-app update: ask for the update information, start a flexible update (the player
/// accepts or declines on a prompt, then it downloads), and complete it (install and restart).
/// </summary>
public interface IAppUpdate
{
    ServiceOperation<AppUpdateInfo, AppUpdateErrorCode> GetAppUpdateInfo();

    AppUpdateRequest StartUpdate(AppUpdateInfo info, AppUpdateOptions options);

    /// <summary>Installs a downloaded update; on this desktop the app is asked to quit, as a restart would end it.</summary>
    ServiceOperation<bool, AppUpdateErrorCode> CompleteUpdate();
}
