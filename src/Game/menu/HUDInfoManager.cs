/*
 * Copies the level, its fruit icon and the coin count from the session manager into a scene's
 * widgets. Fill is the shared path, which MenuManager also uses for its own header. Values are
 * pulled on demand, so a changed coin count shows only after one of the update methods runs.
 */
using System.Globalization;
using popUp;
using Zest.Game.Session;
using Zest.Platform;
using Zest.Platform.UI;

namespace Zest.Game.Menu;

/// <summary>The level-and-coins header of the slicing and slot-machine scenes.</summary>
public sealed class HUDInfoManager : Component
{
    public Label? levelText;
    public Label? coinsText;
    public Image? levelIcon;
    public PopupManager? popupManager;
    public Animator? coinsAnimator;

    protected override void OnStart()
    {
        setInfo();
        // Replaces anything assigned to the field beforehand, and ends up null when there is no
        // coins label.
        coinsAnimator = coinsText?.Object.GetComponent<Animator>();
    }

    public void setInfo() => Fill(levelIcon, levelText, coinsText);

    public void updateCoins()
    {
        if (coinsText != null) coinsText.Text = (GameSessionManager.Instance?.Coins ?? 0).ToString(CultureInfo.InvariantCulture);
    }

    public void animatedUpdateCoins()
    {
        // Without an animator the trigger is skipped, but the number is still refreshed.
        coinsAnimator?.SetTrigger("Animate");
        updateCoins();
    }

    public void home() => Scenes.Load(SceneNames.Menu);

    public void showPopup() => popupManager?.showGenericMessage();

    /// <summary>Icon of the current level's fruit (the level clamped into the catalogue), "lvl" and the level, the coins.</summary>
    internal static void Fill(Image? levelIcon, Label? levelText, Label? coinsText)
    {
        var s = GameSessionManager.Instance;
        // With no session the header falls back to level 1, the placeholder fruit and 0 coins.
        int level = s?.Level ?? 1;
        if (levelIcon != null) levelIcon.Sprite = s?.FruitOfLevel(level)?.Icon ?? MenuArt.FruitPlaceholder;
        if (levelText != null) levelText.Text = MenuManager.LevelLabel(level);
        if (coinsText != null) coinsText.Text = (s?.Coins ?? 0).ToString(CultureInfo.InvariantCulture);
    }
}
