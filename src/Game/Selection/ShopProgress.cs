/*
 * Each time the panel is enabled, picks the first reward above the player's level whose spear
 * isn't owned yet and shows its name and a progress bar, or hides the row when none is left.
 */
using Mirrorspear.Engine;
using Mirrorspear.Game.Flow;
using Mirrorspear.Game.Spear;

namespace Mirrorspear.Game.Selection;

/// <summary>On the shop panel: how many levels are left until the next spear that is given for progress.</summary>
public sealed class ShopProgress : Behaviour
{
    public SceneObject? row;
    public Text? text;
    public Image? fill;

    protected override void OnEnable()
    {
        int done = PlayerUtilites.CurrentLevel;
        ShopCatalog.LevelReward? next = null;
        foreach (var r in ShopCatalog.Rewards)
            if (r.Level > done && !GunSelectionManager.FlagOn(r.Spear)) { next = r; break; }
        row?.SetActive(next is not null);
        if (next is not { } n) return;
        int previous = 0;
        foreach (var r in ShopCatalog.Rewards)
            if (r.Level <= done) previous = r.Level;
        if (text is not null) text.text = "Clear level " + n.Level + " to win the " + SpearLooks.Get(n.Spear).Name + " spear";
        // With done at 5, the last reward passed is 3 and the next 8, so the bar shows 2 / 5 =
        // 0.4.
        if (fill is not null) fill.fillAmount = (done - previous) / (float)Math.Max(1, n.Level - previous);
    }
}
