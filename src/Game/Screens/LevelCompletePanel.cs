using Mirrorspear.Engine;
using Mirrorspear.Game.Flow;
using Mirrorspear.Game.Selection;
using Mirrorspear.Game.Spear;

namespace Mirrorspear.Game.Screens;

/// <summary>
/// On the level-complete panel: names the level just cleared, shows how far the next free spear is, and when
/// this level hands out a spear, offers it in a notice a moment after the panel appears.
/// </summary>
public sealed class LevelCompletePanel : Behaviour
{
    public Text? title;
    public Text? earnedText;
    public Text? nextRewardText;
    public Image? nextRewardFill;
    public SceneObject? nextRewardRow;
    public SceneObject? rewardNotice;
    public Text? rewardName;
    public Image? rewardIcon;
    public GunSelectionManager? shop;

    /// <summary>The panel's buttons; they wait while a gift is about to come up, so a quick tap cannot carry
    /// the player past a gift they never saw.</summary>
    public CanvasGroup? choices;

    /// <summary>The panel's own choices take taps (no gift is on its way).</summary>
    public bool ChoicesOpen => choices is null || choices.interactable;

    /// <summary>Seconds after the panel appears before the reward notice shows, in real time.</summary>
    public float rewardDelay = 0.9f;

    private ShopCatalog.LevelReward? pending;

    protected override void OnEnable()
    {
        int done = PlayerUtilites.CurrentLevel; // completion has already counted this level
        if (title is not null) title.text = "LEVEL " + done + " CLEARED!";
        if (earnedText is not null) earnedText.text = Earned(GameManager.instance?.EggsThisLevel ?? 0);
        ShowNextReward(done);
        pending = Unclaimed(done);
        bool gift = pending is not null && rewardNotice is not null;
        SetChoices(!gift);
        if (gift) Tweens.DelayedCall(rewardDelay, OfferReward).SetTarget(this);
    }

    protected override void OnDisable()
    {
        Tweens.Kill(this);
        SetChoices(true);
    }

    private void SetChoices(bool open)
    {
        if (choices is not null) choices.interactable = open;
    }

    /// <summary>The line under the coins: what the eggs of the level brought in, when it had any.</summary>
    internal static string Earned(int eggs) => eggs switch
    {
        <= 0 => "coins earned",
        1 => "coins earned  \u00B7  +1 egg",
        _ => "coins earned  \u00B7  +" + eggs.ToString(System.Globalization.CultureInfo.InvariantCulture) + " eggs",
    };

    /// <summary>
    /// The first spear earned by <paramref name="done"/> completed levels and not yet owned. A gift whose notice
    /// went away unclaimed (Esc, or the next level before it showed) is offered again at the next completion.
    /// </summary>
    internal static ShopCatalog.LevelReward? Unclaimed(int done)
    {
        foreach (var r in ShopCatalog.Rewards)
            if (r.Level <= done && r.Spear < ShopCatalog.Count && !GunSelectionManager.FlagOn(r.Spear)) return r;
        return null;
    }

    private void ShowNextReward(int done)
    {
        var next = ShopCatalog.NextReward(done);
        nextRewardRow?.SetActive(next is not null);
        if (next is not { } n) return;
        int previous = 0;
        foreach (var r in ShopCatalog.Rewards)
            if (r.Level <= done) previous = r.Level;
        if (nextRewardText is not null) nextRewardText.text = "Free " + SpearLooks.Get(n.Spear).Name + " spear at level " + n.Level;
        if (nextRewardFill is not null) nextRewardFill.fillAmount = (done - previous) / (float)Math.Max(1, n.Level - previous);
    }

    private void OfferReward()
    {
        // The gift's own notice (drawn over the panel, with its blocker) takes the taps from here on.
        SetChoices(true);
        if (pending is not { } r || rewardNotice is null) return;
        var look = SpearLooks.Get(r.Spear);
        if (rewardName is not null) rewardName.text = look.Name.ToUpperInvariant() + " SPEAR";
        if (rewardIcon is not null) rewardIcon.sprite = SpearIcons.For(look);
        rewardNotice.SetActive(true);
    }

    /// <summary>The notice's claim button: the spear is unlocked and worn at once.</summary>
    public void ClaimReward()
    {
        Audio.AudioManager.instance?.Playclicksound();
        rewardNotice?.SetActive(false);
        if (pending is not { } r || shop is null) return;
        pending = null;
        if (r.IsBonus)
        {
            shop.gunToBeUnlockedViaBonus = r.Spear;
            shop.UnlockTheGunAfterClaiming();
        }
        else
        {
            shop.gunToBeUnlockedViaProgression = r.Spear;
            shop.UnlockTheGunAfterClaimingForProgression();
        }
        UIController.instance?.UpdateCoinTexts();
    }
}
