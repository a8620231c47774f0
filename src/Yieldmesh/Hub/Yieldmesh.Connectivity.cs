using System.Globalization;
using Mirrorspear.Engine;

namespace Mirrorspear.Yieldmesh;

public sealed partial class Yieldmesh
{
    /// <summary>True unless the platform reports the network as not reachable.</summary>
    public bool checkForInternetOnly() => services?.IsInternetReachable() ?? Application.internetReachable;

    /// <summary>Connectivity gate of the full-screen requests; offline with the check on, the blocking dialog opens.</summary>
    public bool checkForNoInternetDialog()
    {
        if (checkForInternetOnly())
        {
            log("Network Aavailable.");
            return true;
        }
        if (logNoInternetOnceOnly)
        {
            logNoInternetOnceOnly = false;
            logEvent("NoInternetConnection");
        }
        if (getEnableNoInternetCheck())
        {
            // Without a dialog to retry from, slowing the game would leave it slow for good: refuse only.
            if (NoInternetDialog is null) return false;
            log("Showing Internet Dialog.");
            NoInternetDialog.SetActive(true);
            Time.timeScale = 0.1f;
            return false;
        }
        return true;
    }

    /// <summary>The dialog's retry: the game runs at full speed again and analytics starts again.</summary>
    public void disableNoInternetDialog()
    {
        Time.timeScale = 1f;
        NoInternetDialog?.SetActive(false);
        FirebaseManager.Instance.InitializeFirebase(true);
    }

    public bool getEnableNoInternetCheck()
    {
        try
        {
            return Preferences.GetInt("EnableNoInternetCheck", 0) == 1;
        }
        catch (Exception e)
        {
            Yieldmesh.ReportException(e);
            log(string.Format(CultureInfo.InvariantCulture, "Issue with Getting Internet Check. {0}", e));
            return false;
        }
    }

    public void setEnableNoInternetCheck(bool flg)
    {
        try
        {
            log(string.Format(CultureInfo.InvariantCulture, "Setting Internet Check to {0}", B(flg)));
            Preferences.SetInt("EnableNoInternetCheck", flg ? 1 : 0);
        }
        catch (Exception e)
        {
            Yieldmesh.ReportException(e);
            log(string.Format(CultureInfo.InvariantCulture, "Issue with Getting Internet Check. {0}", e));
        }
    }
}
