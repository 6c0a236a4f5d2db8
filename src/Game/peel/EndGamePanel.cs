/*
 * Fills the end-of-level panel through setInfo, which also restarts a countdown that OnUpdate
 * advances each frame until it reveals the next-level button. Doubling the coins is asked of
 * LevelController, and setCoins and disableDoubleCoins let a caller update the amount and grey the
 * button out. Keyboard submit and cancel go through the same methods as leaving for the next level
 * or the menu.
 */
using System.Globalization;
using Zest.Game.Audio;
using Zest.Game.Menu;
using Zest.Game.Session;
using Zest.Platform;
using Zest.Platform.UI;

namespace Zest.Game.Peel;

/// <summary>
/// The panel that closes a level: the fruit, its name and description, the level, the coins and the longest
/// peel, a countdown before the next-level button shows, and the rewarded doubling of the coins. Enter presses
/// the next-level button once it shows; Esc goes back to the menu (an overlay over the panel takes Esc first).
/// </summary>
public sealed class EndGamePanel : Component, ICancelHandler, ISubmitHandler
{
    public static readonly Color DisabledTint = new(0.5f, 0.5f, 0.5f, 1f);

    public Image? fruitIcon;
    public Label? fruitNameText;
    public Label? coinsAmountText;
    public Label? trophiesText;
    public Label? levelCompletedText;
    public Label? levelNumberText;
    public Image? frameTimer;
    public float duration = 4f;
    public float timer;
    public bool isActive;
    public Button? doubleCoinsButton;
    public Button? nextButton;

    public void setInfo(Sprite? sprite, string fruitName, int coinsAmount, int levelNumber, float trophiesAmount, string? description)
    {
        Object.SetActive(true);
        if (fruitIcon != null) fruitIcon.Sprite = sprite;
        if (fruitNameText != null) fruitNameText.Text = fruitName;
        if (levelNumberText != null) levelNumberText.Text = "LEVEL " + levelNumber.ToString(CultureInfo.InvariantCulture) + " COMPLETED";
        if (coinsAmountText != null) coinsAmountText.Text = coinsAmount.ToString(CultureInfo.InvariantCulture);
        if (trophiesText != null) trophiesText.Text = trophiesAmount.ToString(CultureInfo.InvariantCulture) + "cm";
        if (string.IsNullOrEmpty(description))
        {
            // Without a description the label is destroyed and its field cleared, so a later
            // setInfo with a description has no label to write to.
            if (levelCompletedText != null && !levelCompletedText.Object.IsDestroyed) levelCompletedText.Object.Destroy();
            levelCompletedText = null;
        }
        else if (levelCompletedText != null) levelCompletedText.Text = description;
        timer = 0;
        isActive = true;
        // It opens while the player may still be tapping at the fruit: no press counts for a moment.
        GetComponent<PressGuard>()?.Restart();
    }

    public bool OnCancel()
    {
        backToMenu();
        return true;
    }

    public bool OnSubmit()
    {
        // Returns false while the button is missing, hidden or not interactable, so Enter cannot
        // skip the countdown.
        if (nextButton is not { Object.ActiveInHierarchy: true, Interactable: true }) return false;
        nextLevel();
        return true;
    }

    protected override void OnUpdate()
    {
        timer += Time.DeltaTime;
        if (!isActive) return;
        if (timer >= duration)
        {
            // The clamp makes the fill below land on exactly 0 in this last frame, after which
            // isActive false stops further updates.
            timer = duration;
            isActive = false;
            nextButton?.Object.SetActive(true);
        }
        // The frame drains from 1 to 0: with a duration of 4 and a timer of 1 it is 0.75 full.
        if (frameTimer != null) frameTimer.FillAmount = (duration - timer) / duration;
    }

    public void setCoins(int amount)
    {
        if (coinsAmountText != null) coinsAmountText.Text = amount.ToString(CultureInfo.InvariantCulture);
    }

    public void disableDoubleCoins()
    {
        if (doubleCoinsButton == null) return;
        doubleCoinsButton.Interactable = false;
        var own = doubleCoinsButton.GetComponent<Image>();
        if (own != null) own.Color = DisabledTint;
        var t = doubleCoinsButton.Transform;
        // The tint is set on each direct child's label and image separately; deeper descendants
        // keep their colours.
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).Object;
            var label = child.GetComponent<Label>();
            if (label != null) label.Color = DisabledTint;
            var img = child.GetComponent<Image>();
            if (img != null) img.Color = DisabledTint;
        }
    }

    public void doubleCoins()
    {
        LevelController.Instance?.playDoubleCoinsRewardedAd();
        // Ends the countdown early: the next OnUpdate finds the timer at duration and shows the
        // next-level button, without waiting for the ad's outcome.
        timer = duration;
    }

    public void nextLevel()
    {
        AudioManager.Instance?.playClick();
        // The next level is a fresh load of the game scene, whereas restartLevel leaves the
        // restart to LevelController.
        Scenes.Load(SceneNames.Game);
    }

    public void restartLevel()
    {
        AudioManager.Instance?.playClick();
        LevelController.Instance?.restartLevel();
    }

    public void backToMenu()
    {
        AudioManager.Instance?.playClick();
        Scenes.Load(SceneNames.Menu);
    }

    public void soapCuttingGame()
    {
        var session = GameSessionManager.Instance;
        // Both store addresses come from the session, so without one nothing opens.
        if (session == null) return;
        StoreLinks.Open(this, AppInfo.IsAndroid ? session.soapCuttingAndroid : session.soapCuttingIOS);
    }

    public void shareWithYourFriends() { }
    public void showAd() { }
}
