using System.Collections;
using System.Globalization;
using Zest.Game.Audio;
using Zest.Game.Menu;
using Zest.Game.Session;
using Zest.Platform;
using Zest.Platform.UI;

namespace Zest.Game.Peel;

/// <summary>
/// The peeling HUD: fruit icon, level, coins, progress bar, longest peel, the three stars with their word
/// effects and sounds, the next-level button, the blade panels and the hand-over to the end-of-level panel.
/// The level controller decides when stars are earned; this turns its calls into widgets, tweens and sounds.
/// </summary>
public sealed class UIGameCanvasManager : Component
{
    public Label? coins;
    public Label? level;
    public Label? messageText;
    public Image? fruit;
    public Image? awesome;
    public Image? sweet;
    public Image? youDidIt;
    public Button? nextLevelBtn;
    public List<Star> stars = new();
    public int currentStar = -1;
    public ProgressBar? progressBar;
    public EndGamePanel? endGamePanel;
    public SceneObject? bladePanelSelection;
    public SceneObject? purchaseBladePopup;
    public Label? longestPeelText;

    float _shownLongest = float.NaN;

    protected override void OnStart()
    {
        var session = GameSessionManager.Instance;
        if (session == null) return;
        int n = 0;
        FruitItemData? entry = null;
        for (int i = 0; i < session.data.fruits.Count; i++)
        {
            if (session.data.fruits[i].type != session.fruit) continue;
            entry = session.data.fruits[i];
            n = i + 1;
            break;
        }
        if (entry == null) return;
        if (fruit != null)
        {
            var icon = entry.Icon;
            fruit.Sprite = icon;
            if (icon == null) fruit.Color = Color.Clear;
            if (icon != null && icon.Rect.Height > 0)
                fruit.GetComponent<RectTransform>()?.SetSize(100f * icon.Rect.Width / icon.Rect.Height, 100f);
        }
        if (level != null) level.Text = n.ToString(CultureInfo.InvariantCulture);
        if (coins != null) coins.Text = session.Coins.ToString(CultureInfo.InvariantCulture);
        foreach (var effect in new[] { awesome, sweet, youDidIt })
        {
            if (effect == null) continue;
            effect.TweenAlpha(0f, 0f);
            effect.Transform.LocalScale = System.Numerics.Vector3.Zero;
        }
    }

    public void showStar(int star)
    {
        if (currentStar >= star) return;
        currentStar = star;
        if (star >= 0 && star < stars.Count) stars[star].show();
        var audio = AudioManager.Instance;
        switch (currentStar)
        {
            case 2:
                audio?.playWinEffect();
                if (youDidIt != null) showEffect(youDidIt);
                break;
            case 1:
                if (sweet != null) showEffect(sweet);
                nextLevelBtn?.Object.SetActive(true);
                audio?.playSweet();
                break;
            case 0:
                var lc = LevelController.Instance;
                var session = GameSessionManager.Instance;
                if (lc != null && session != null && lc.currentLevel < session.data.fruits.Count && awesome != null) showEffect(awesome);
                audio?.playAwesome();
                break;
        }
    }

    public void setPpogress(float fullAmount) => progressBar?.setProgress(fullAmount);

    public void setLongestPeelTexT(float longestPeel)
    {
        // The same value gives the same text: skip rebuilding it.
        if (longestPeel == _shownLongest || longestPeelText == null) return;
        _shownLongest = longestPeel;
        longestPeelText.Text = longestPeel.ToString(CultureInfo.InvariantCulture) + "cm";
    }

    public void hideMessage() => messageText?.Object.SetActive(false);

    public void showEndGame() => showEndGamePanel();

    public void showEndGamePanel()
    {
        var lc = LevelController.Instance;
        var session = GameSessionManager.Instance;
        if (endGamePanel == null || lc == null || session == null) return;
        endGamePanel.setInfo(
            fruit?.Sprite,
            lc.fruitType.ToString(),
            lc.earnedCoins,
            lc.currentLevel,
            MathX.RoundHalfEven(lc.longestPeel / 21000f, 2),
            // The fruit just played: from the second star on, the session already names the next one.
            session.getFruitData(lc.fruitType)?.fruitDescription);
    }

    public void gotoNextLevel()
    {
        Log.Write("TESTING LEVEL");
        var lc = LevelController.Instance;
        var session = GameSessionManager.Instance;
        if (lc == null || session == null || session.data.fruits.Count == 0) return;
        int next = Math.Min(lc.currentLevel + 1, session.data.fruits.Count);
        session.fruit = session.data.fruits[next - 1].type;
        session.Level = next;
        Scenes.Load(SceneNames.Game);
    }

    public void loadWinAfterSeconds(float seconds) => StartRoutine(LoadWin(seconds));

    IEnumerator LoadWin(float seconds)
    {
        yield return new WaitSeconds(seconds);
        var lc = LevelController.Instance;
        var session = GameSessionManager.Instance;
        if (lc != null && session != null) session.Level = Math.Min(lc.currentLevel + 1, session.data.fruits.Count);
        Scenes.Load(SceneNames.Win);
    }

    public void toggleBladeSelectionPanel()
    {
        if (bladePanelSelection == null) return;
        bladePanelSelection.SetActive(!bladePanelSelection.ActiveSelf);
        AudioManager.Instance?.playClick();
        var peeler = LevelController.Instance?.currentPeeler;
        if (peeler != null) peeler.isActive = !bladePanelSelection.ActiveSelf;
    }

    public void toggleBladePurchasePanel()
    {
        if (purchaseBladePopup != null) purchaseBladePopup.SetActive(!purchaseBladePopup.ActiveSelf);
        AudioManager.Instance?.playClick();
        var peeler = LevelController.Instance?.currentPeeler;
        if (peeler != null) peeler.isActive = !(bladePanelSelection?.ActiveSelf ?? false);
    }

    public void backHome()
    {
        AudioManager.Instance?.playClick();
        Scenes.Load(SceneNames.Menu);
    }

    /// <summary>One word effect: grows in, shakes, and shrinks away.</summary>
    public void showEffect(Image image)
    {
        image.Object.SetActive(true);
        image.TweenAlpha(1f, 0.5f);
        image.Transform.TweenScale(1f, 0.5f);
        image.Transform.ShakeRotation(2.0f, strength: 90, vibrations: 10, randomness: 90, fadeOut: true);
        StartRoutine(waitThenHideEffect(1.5f, image));
    }

    public IEnumerator waitThenHideEffect(float seconds, Image image)
    {
        yield return new WaitSeconds(seconds);
        image.TweenAlpha(0f, 0.5f);
        image.Transform.TweenScale(0f, 0.5f).OnComplete(() => image.Object.SetActive(false));
    }
}
