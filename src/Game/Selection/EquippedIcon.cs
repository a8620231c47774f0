using Mirrorspear.Engine;
using Mirrorspear.Game.Spear;

namespace Mirrorspear.Game.Selection;

/// <summary>Keeps the shop button's picture on the equipped spear (checked only when the stored choice changes).</summary>
public sealed class EquippedIcon : Behaviour
{
    public Image? icon;
    private int shown = -1;

    protected override void Update()
    {
        int selected = GunSelectionManager.GetSelectedGunIndex_();
        if (selected == shown || icon is null) return;
        shown = selected;
        icon.sprite = SpearIcons.For(SpearLooks.Get(selected));
    }
}
