using Mirrorspear.Engine;
using Mirrorspear.Game.Selection;

namespace Mirrorspear.Game.Screens;

/// <summary>Esc closes the top-most open panel that a player may close: a notice first, then settings, the retry offer or the shop;
/// on the completion panel it takes the quiet choice.</summary>
public sealed class PanelEscape : Behaviour, IEscapeHandler
{
    /// <summary>Notices of this game that are not the controller's own (the spear reward), closed first.</summary>
    public SceneObject[] extraNotices = [];

    // The engine hands Esc to the top-most listener first: a hub dialog over the game takes it before this.
    public bool OnEscape() => CloseTopPanel();

    /// <summary>Closes one panel; false when none was open.</summary>
    public bool CloseTopPanel()
    {
        var ui = UIController.instance;
        if (ui is null) return false;
        foreach (var n in extraNotices)
            if (Open(n)) { n.SetActive(false); Audio.AudioManager.instance?.Playclicksound(); return true; }
        if (Open(ui.PanelCoinsNotAvailable)) { ui.CoinsNotAvailable(false); return true; }
        if (Open(ui.PanelRewardedVideoNotAvailable)) { ui.RV_ToggleBtn(false); return true; }
        if (Open(ui.PanelNoInternet)) { ui.NOInternet(false); return true; }
        if (Open(ui.PanelSettings)) { ui.SettinPanelToggle(false); return true; }
        if (Open(ui.PanelReset)) { ui.PanelReset!.SetActive(false); Audio.AudioManager.instance?.Playclicksound(); return true; }
        if (Open(ui.PanelSpearSelection))
        {
            var shop = ui.PanelSpearSelection!.GetComponent<GunSelectionManager>();
            if (shop is not null) shop.CloseGunSelection();
            else ui.SpearSelectionPanelToggle(false);
            Audio.AudioManager.instance?.Playclicksound();
            return true;
        }
        // On the completion panel Esc is the quiet choice: "Not now" while the reward is offered, then Next.
        if (Open(ui.PanelGameComplete) && ui.PanelGameComplete!.GetComponent<LevelCompletePanel>() is not { ChoicesOpen: false })
        {
            if (AnyActive(ui.BeforeRewardedButtons)) { ui.LC_NotNow(); return true; }
            if (AnyActive(ui.AfrerRewardedButtons)) { ui.LC_NextLevelBtn(); return true; }
        }
        return false;
    }

    private static bool Open(SceneObject? panel) => panel is { isDestroyed: false, activeInHierarchy: true };

    private static bool AnyActive(SceneObject[] items)
    {
        foreach (var item in items)
            if (Open(item)) return true;
        return false;
    }
}
