using Mirrorspear.Engine;
using Mirrorspear.Game.Flow;
using Mirrorspear.Game.Hub;

namespace Mirrorspear.Game.Screens;

/// <summary>
/// The game's screen canvas: switches the panels (game play, level complete, retry, settings, spear shop
/// and the notices), keeps the level, coin and egg counters current, and handles the screens' buttons.
/// </summary>
public class UIController : SingletonBehaviour<UIController>
{
    public Canvas? mycan;
    public RectTransform? coinTargetimg;
    /// <summary>The panels built so far; the hidden ones join as they are built.</summary>
    public SceneObject[] AllPanels = [];
    public SceneObject? PanelGamePlay;
    public Text? _txtLevel;
    public Text? _txtTotalEggs;

    // The hidden panels are built after the first frame (see PanelShelf); reading one builds those still waiting.
    public SceneObject? PanelReset { get { Ready(); return panelReset; } set => panelReset = value; }
    public Text[] _txtTotalCoins { get { Ready(); return txtTotalCoins; } set => txtTotalCoins = value; }
    public Text[] _txtCoinsThisLevel { get { Ready(); return txtCoinsThisLevel; } set => txtCoinsThisLevel = value; }
    public SceneObject? PanelGameComplete { get { Ready(); return panelGameComplete; } set => panelGameComplete = value; }
    public SceneObject[] AnimateableItemTobeScaledAsZero { get { Ready(); return animateableItems; } set => animateableItems = value; }
    public SceneObject[] BeforeRewardedButtons { get { Ready(); return beforeRewardedButtons; } set => beforeRewardedButtons = value; }
    public SceneObject[] AfrerRewardedButtons { get { Ready(); return afterRewardedButtons; } set => afterRewardedButtons = value; }
    public SceneObject? PanelNoInternet { get { Ready(); return panelNoInternet; } set => panelNoInternet = value; }
    public SceneObject? PanelCoinsNotAvailable { get { Ready(); return panelCoinsNotAvailable; } set => panelCoinsNotAvailable = value; }
    public SceneObject? PanelSpearSelection { get { Ready(); return panelSpearSelection; } set => panelSpearSelection = value; }
    public SceneObject? PanelRewardedVideoNotAvailable { get { Ready(); return panelRewardedVideoNotAvailable; } set => panelRewardedVideoNotAvailable = value; }
    public SceneObject? PanelSettings { get { Ready(); return panelSettings; } set => panelSettings = value; }

    /// <summary>Shown when the system cannot open the privacy policy: the page's address to type in elsewhere.</summary>
    public SceneObject? PanelPrivacyAddress { get { Ready(); return panelPrivacyAddress; } set => panelPrivacyAddress = value; }
    public SceneObject? sound_on { get { Ready(); return soundOn; } set => soundOn = value; }
    public SceneObject? sound_off { get { Ready(); return soundOff; } set => soundOff = value; }
    public SceneObject? music_on { get { Ready(); return musicOn; } set => musicOn = value; }
    public SceneObject? music_off { get { Ready(); return musicOff; } set => musicOff = value; }

    private SceneObject? panelReset, panelGameComplete, panelNoInternet, panelCoinsNotAvailable, panelSpearSelection,
        panelRewardedVideoNotAvailable, panelSettings, panelPrivacyAddress, soundOn, soundOff, musicOn, musicOff;
    private Text[] txtTotalCoins = [], txtCoinsThisLevel = [];
    private SceneObject[] animateableItems = [], beforeRewardedButtons = [], afterRewardedButtons = [];

    /// <summary>Builds the hidden panels still waiting the first time one is asked for.</summary>
    internal PanelShelf? shelf;

    private void Ready()
    {
        if (shelf is { isComplete: false, isDestroyed: false } waiting) waiting.BuildAll();
    }


    /// <summary>The game whose counters these screens show and whose level the buttons move; set by the scene's set-up.</summary>
    public GameManager? game;

    /// <summary>Calls of <see cref="restartpanel"/> so far in this run.</summary>
    public int reloadCounter;

    /// <summary>The page the privacy-policy button opens.</summary>
    public string privacyPolicyUrl = "https://mirrorspear.example.com/privacy";


    /// <summary>A button of these screens was pressed: the click sound.</summary>
    public event Action? Clicked;

    private void Click() => Clicked?.Invoke();

    // What the switches last showed, for a settings panel built after the sound manager set them.
    private bool? soundShown, musicShown;

    /// <summary>The settings panel's sound switch shows on or off.</summary>
    public void ShowSoundSwitch(bool on)
    {
        soundShown = on;
        soundOn?.SetActive(on);
        soundOff?.SetActive(!on);
    }

    /// <summary>The settings panel's music switch shows on or off.</summary>
    public void ShowMusicSwitch(bool on)
    {
        musicShown = on;
        musicOn?.SetActive(on);
        musicOff?.SetActive(!on);
    }

    /// <summary>Puts newly built switches in the state they were last told to show.</summary>
    internal void ShowSwitchesAsLastSet()
    {
        if (soundShown is bool sound) ShowSoundSwitch(sound);
        if (musicShown is bool music) ShowMusicSwitch(music);
    }

    /// <summary>Hides every panel, then shows <paramref name="panel"/>.</summary>
    public void TurnOffAllPanelExpect(SceneObject? panel)
    {
        foreach (var p in AllPanels)
            if (p is not null && !p.isDestroyed) p.SetActive(false);
        if (panel is not null && !panel.isDestroyed) panel.SetActive(true);
    }

    /// <summary>A level began: its caption, and its completion's reward is on offer.</summary>
    public void OnLevelStarted(int number)
    {
        rewardClaim.NewRound();
        ShowLevelNumber(number);
    }

    /// <summary>The level caption: "Level " and the 1-based number.</summary>
    public void ShowLevelNumber(int number)
    {
        if (_txtLevel is not null) _txtLevel.text = GameManager.Numbered("Level ", number);
    }

    /// <summary>A retry: the retry and completion panels go, the completion's items wait at zero scale.</summary>
    public void ClearForRetry()
    {
        PanelReset?.SetActive(false);
        PanelGameComplete?.SetActive(false);
        ScaleToZero(AnimateableItemTobeScaledAsZero);
    }

    /// <summary>The completion panel's items wait at zero scale until the panel brings them in.</summary>
    public void HideCompletionItems() => ScaleToZero(AnimateableItemTobeScaledAsZero);

    public void ShowCompletionScreen()
    {
        TurnOffAllPanelExpect(PanelGameComplete);
        UpdateCoinTexts();
    }

    public void HideCompletionPanel() => PanelGameComplete?.SetActive(false);

    private static void ScaleToZero(SceneObject[] items)
    {
        foreach (var item in items)
            if (item != null) item.transform.localScale = System.Numerics.Vector3.Zero;
    }

    public void UpdateCoinTexts()
    {
        Log.Info("Updating Coin Texts");
        int coins = PlayerUtilites.Coins;
        foreach (var t in _txtTotalCoins)
        {
            if (t is null) continue;
            Log.Info("Total Coins: " + coins);
            t.text = Count(coins);
        }
        int thisLevel = game?.CoinsCollectedThisLevel ?? 0;
        foreach (var t in _txtCoinsThisLevel)
        {
            if (t is null) continue;
            Log.Info("Coins This Level: " + thisLevel);
            t.text = Count(thisLevel);
        }
    }

    // The counter shows the stored balance, so it reads the same at every launch as the store does.
    protected override void Start() => UpdateEggTexts();

    public void UpdateEggTexts()
    {
        if (_txtTotalEggs is not null) _txtTotalEggs.text = Count(PlayerUtilites.Eggs);
    }

    public void OnScreenKillCountDisplay(int count) => Log.Info("Killed: " + count);

    public void CoinsNotAvailable(bool show)
    {
        PanelCoinsNotAvailable?.SetActive(show);
        Click();
    }

    public void RV_ToggleBtn(bool show)
    {
        PanelRewardedVideoNotAvailable?.SetActive(show);
        Click();
    }

    /// <summary>Tells the player why a rewarded video did not come: no connection, or no video right now.</summary>
    public void RewardedVideoUnavailable()
    {
        if (Application.internetReachable) RV_ToggleBtn(true);
        else NOInternet(true);
    }

    /// <summary>The doubled reward of the completion on screen.</summary>
    public readonly RewardClaim rewardClaim = new();

    /// <summary>The double-reward button: the coins come only when the rewarded video was watched, and once.</summary>
    public void LC_Reward2x()
    {
        Click();
        if (!rewardClaim.TryAsk(Time.realtimeSinceStartup, out int ticket))
        {
            Log.Info(rewardClaim.IsPaid ? "The doubled reward is paid already." : "The rewarded video is on its way already.");
            return;
        }
        HubBridge.showRewardedVideoAds(HubBridge.Placeholders.Reward, "",
            () => RewardWatched(ticket),
            () => RewardFailed(ticket));
    }

    private void RewardWatched(int ticket)
    {
        rewardClaim.Answered(ticket);
        if (!rewardClaim.TryPay(ticket))
        {
            Log.Warning("A second reward for the same completion is not paid.");
            return;
        }
        LC_Reward2xSuccess();
        LC_NotNow();
        // An earlier request's failure may have put up a notice; the reward came after all.
        PanelRewardedVideoNotAvailable?.SetActive(false);
        PanelNoInternet?.SetActive(false);
    }

    private void RewardFailed(int ticket)
    {
        rewardClaim.Answered(ticket);
        // A failure that comes after the reward was paid, or for a level left behind, has nothing to tell.
        if (rewardClaim.IsOpen(ticket)) RewardedVideoUnavailable();
    }

    public void LC_Reward2xSuccess()
    {
        int coins = game?.CoinsCollectedThisLevel ?? 0;
        PlayerUtilites.AddCoins(coins);
        // The level has now brought in twice its kills' coins, and the panel says so.
        if (game is not null) game.CoinsCollectedThisLevel = PlayerUtilites.AddSaturating(coins, coins);
        // Paid for with a watched advert: it must outlive a crash before the next level's flush.
        Preferences.Save();
        UpdateCoinTexts();
        HubBridge.logEvent(GameManager.Numbered("Level", PlayerUtilites.CurrentLevel) + "_R2X");
    }

    public void LC_NotNow()
    {
        Click();
        foreach (var b in BeforeRewardedButtons) b?.SetActive(false);
        foreach (var b in AfrerRewardedButtons) b?.SetActive(true);
    }

    public void LC_NextLevelBtn()
    {
        Click();
        game?.LoadNextLevel();
    }

    public void LoadNextLevel() => LC_NextLevelBtn();

    public void GP_RestartBtn()
    {
        Log.Info("Restart button clicked");
        Click();
        // A won level is not restarted: the stored level has moved on, and the kill camera still has the game
        // almost frozen, so a retry now would open the next level in slow motion before its spear is placed.
        if (game is { IsLevelComplete: true })
        {
            Log.Info("The level is complete: nothing to restart.");
            PanelReset?.SetActive(false);
            return;
        }
        game?.ReloadLevel();
    }

    /// <summary>Every second call asks for the retry interstitial.</summary>
    public void restartpanel()
    {
        reloadCounter++;
        if (reloadCounter % 2 == 0) HubBridge.ShowInterestitial(HubBridge.Placeholders.Revive, null);
    }

    public void GP_SettingBtn()
    {
        Log.Info("Setting button clicked");
        Click();
        SettinPanelToggle(true);
    }

    public void SettinPanelToggle(bool show)
    {
        PanelSettings?.SetActive(show);
        Click();
    }

    public void SpearSelectionPanelToggle(bool show)
    {
        PanelSpearSelection?.SetActive(show);
        PanelGamePlay?.SetActive(!show);
        Click();
    }

    public void NOInternet(bool show)
    {
        PanelNoInternet?.SetActive(show);
        Click();
    }

    /// <summary>Opens the privacy policy through the engine's page opener (web addresses only); when no
    /// browser opens, the address is shown on screen instead.</summary>
    public void OpenPrivacyPolicy()
    {
        bool opened = Application.OpenURL(privacyPolicyUrl);
        Click();
        if (!opened)
        {
            Log.Warning("The privacy policy could not be opened in a browser: " + privacyPolicyUrl);
            PanelPrivacyAddress?.SetActive(true);
        }
    }

    // Counters change a few times a level, so the small cache of digit strings is enough.
    private static string Count(int n) => n is >= 0 and < 1000 ? Digits[n] ??= n.ToString(System.Globalization.CultureInfo.InvariantCulture)
        : n.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static readonly string?[] Digits = new string?[1000];
}
