using System.Globalization;
using Zest.Game.Audio;
using Zest.Game.Session;
using Zest.Platform;

namespace Zest.Game.Slot;

/// <summary>
/// The coin slot machine: takes the bet from the player's coins, starts the three reels with one more pass
/// each from left to right, counts their passes down, evaluates the row when the right reel stops, pays a
/// jackpot of the mission's target symbol and feeds the mission. Its spin counter mirrors the session's
/// coins one for one from the scene's start.
/// </summary>
public sealed class SlotMachineManager : Component
{
    public const string NotEnoughCoins = "Not enough Coins. Play Zova dorezu or Ruv idizar to earn more.";

    /// <summary>The running host's one; the engine drops it when its scene ends.</summary>
    public static SlotMachineManager? Instance { get => HostInstances.Get<SlotMachineManager>(); private set => HostInstances.Set(value); }

    /// <summary>Base passes of a spin: the left reel runs one less, the right one more.</summary>
    public int turns = 3;
    public int speedMultiplier = 5;

    /// <summary>Reel heights: [0] the top a reel jumps to after a pass, [2] the bottom (set to 1 - n at start).</summary>
    public List<float> positions = new() { 1, 0, 0 };
    public int maxSpins = 50;
    public int currentSpinCount;
    public int extraSpins;

    /// <summary>The bet: 1, 3 or 5.</summary>
    public int multiplier = 1;
    public Slot? left, center, right;
    public SlotMachineData? slotMachineData;
    public AudioClip? jackpotTick, jackpotStop, jackpotWin;
    public AudioSource? audioSource;
    public AudioClip? backgroundMusic;

    static GameManager? Hud => GameManager.Instance;

    protected override void OnCreated() => Instance = this;

    protected override void OnStart() => init();

    public void init()
    {
        currentSpinCount = GameSessionManager.Instance?.Coins ?? 0;
        // A private copy: weights lowered by jackpots last for this visit only.
        slotMachineData = slotMachineData?.Copy() ?? new SlotMachineData();
        var symbols = slotMachineData.itemsData;
        left?.setItems(symbols);
        center?.setItems(symbols);
        right?.setItems(symbols);
        positions[2] = 1 - symbols.Count;
        updateSpins();
        setBetText();
        AudioManager.Instance?.playSlotMachineBackgroundMusic(backgroundMusic);
    }

    public void spin()
    {
        // A bet of the whole balance is refused too: the machine never takes the last coin.
        if (currentSpinCount - multiplier <= 0)
        {
            Hud?.canvasManager?.showPopup(NotEnoughCoins);
            return;
        }
        Hud?.setWinText("");
        currentSpinCount -= multiplier;
        GameSessionManager.Instance?.AddCoins(-multiplier);
        updateSpins();
        var symbols = slotMachineData!.itemsData;
        left?.init(turns - 1, symbols);
        center?.init(turns, symbols);
        right?.init(turns + 1, symbols);
        if (Hud?.canvasManager?.spinButton is { } button) button.Interactable = false;
        AudioManager.Instance?.playStartSlotMachine();
        AudioManager.Instance?.playSpinSlotMachine();
    }

    /// <summary>The bet button: 1, 3, 5 and round again.</summary>
    public void spinMultiplier()
    {
        multiplier = multiplier switch { 1 => 3, 3 => 5, 5 => 1, _ => multiplier };
        setBetText();
    }

    public void setBetText() => Hud?.setBetText("Bet X " + multiplier.ToString(CultureInfo.InvariantCulture));

    public void updateSpins()
    {
        checkForExtra();
        Hud?.updateSpins(getSpinsRatio(), Math.Min(currentSpinCount, maxSpins), extraSpins);
        Hud?.setCoins(currentSpinCount);
    }

    public void checkForExtra() => extraSpins = currentSpinCount > maxSpins ? currentSpinCount - maxSpins : 0;

    public float getSpinsRatio() => maxSpins <= 0 ? 1f : Math.Min(1f, (float)currentSpinCount / maxSpins);

    public bool decreaseTurns(Slot slot)
    {
        slot.turns--;
        if (slot.turns <= 0)
        {
            slot.setWinner();
            return false;
        }
        return true;
    }

    public void setWinner(Slot slot) => slot.setWinner();

    public void checkResult()
    {
        AudioManager.Instance?.stopSpinSlotMachine();
        string message = "";
        if (left != null && center != null && right != null && left.id == right.id && left.id == center.id && left.winnerItem is { } symbol)
        {
            int prize = symbol.earnedCoins * multiplier;
            message = prize.ToString(CultureInfo.InvariantCulture) + " Coins";
            if (symbol.Sprite is { } sprite) Hud?.animate(sprite, symbol.animationType);
            lowerChance(center.id);
            AudioManager.Instance?.playJackpotSlotMachine();
            var missions = Hud?.missionManager;
            if (missions != null && missions.winner == symbol.itemName)
            {
                Log.Write("winner");
                missions.earnProgress(multiplier);
                credit(prize);
            }
            Hud?.winEffect();
            Hud?.setWinText(message);
        }
        Log.Write(message);
        if (Hud?.canvasManager?.spinButton is { } button) button.Interactable = true;
        Hud?.setScreenText(message);
    }

    /// <summary>Adds coins to the player and to the machine's counter together, keeping the two equal.</summary>
    public void credit(int coins)
    {
        var session = GameSessionManager.Instance;
        session?.AddCoins(coins);
        currentSpinCount = session?.Coins ?? (int)Math.Clamp((long)currentSpinCount + coins, int.MinValue, int.MaxValue);
        updateSpins();
    }

    public void lowerChance(int id)
    {
        if (slotMachineData == null || id < 0 || id >= slotMachineData.itemsData.Count) return;
        var record = slotMachineData.itemsData[id];
        if (record.chance >= 2) record.chance--;
    }

    public void modifySpeed(int speed) => speedMultiplier = speed;

    public void playEffectAudioSource(AudioClip audioClip)
    {
        if (audioSource == null) return;
        audioSource.Stop();
        audioSource.Clip = audioClip;
        audioSource.Play();
    }
}
