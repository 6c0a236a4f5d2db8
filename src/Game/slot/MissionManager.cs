using System.Globalization;
using Zest.Game.Audio;
using Zest.Game.Session;
using Zest.Platform;

namespace Zest.Game.Slot;

/// <summary>One mission of the endless sequence: the progress it needs and the coins it pays.</summary>
public sealed class MissionData
{
    public int goal = 1;
    public int coinReward;
}

/// <summary>
/// The mission bar: an endless, repeating sequence of missions whose progress only jackpots of the target
/// symbol earn (the bet they were won with). A completed mission pays its reward, carries its surplus over
/// and hands on to the next, wrapping after the last. Mission and progress are kept across visits and runs.
/// </summary>
public sealed class MissionManager : Component
{
    public const string IndexKey = "MissionIndex", ProgressKey = "MissionProgress";

    public int currentMissionIndex;
    public int progress;

    /// <summary>The itemName of the symbol whose jackpots count.</summary>
    public string winner = "";
    public List<MissionData> missionData = new();

    static GameManager? Hud => GameManager.Instance;
    PreferencesStore Prefs => Host.Prefs;

    protected override void OnStart()
    {
        currentMissionIndex = getCachedIndex();
        progress = getCachedProgress();
        // A stored mission beyond a list that has since grown shorter runs its place in the list round again.
        if (missionData.Count > 0)
            currentMissionIndex = ((currentMissionIndex % missionData.Count) + missionData.Count) % missionData.Count;
        updateProgressBar();
    }

    MissionData? Running => missionData.Count == 0 ? null : missionData[currentMissionIndex];

    /// <summary>The running mission's goal; a goal below 1 counts as 1, so a surplus can never complete missions without end.</summary>
    int Goal => Math.Max(1, Running?.goal ?? 1);

    public void earnProgress(int amount)
    {
        progress += amount;
        checkGoal();
    }

    public void checkGoal()
    {
        if (Running != null && progress >= Goal) nextMission();
        updateProgressBar();
        setMissionProgress();
    }

    public void nextMission()
    {
        var mission = Running;
        if (mission == null) return;
        getReward(mission.coinReward);
        AudioManager.Instance?.playFullBarSlotMachine();
        progress -= Goal;
        currentMissionIndex = currentMissionIndex >= missionData.Count - 1 ? 0 : currentMissionIndex + 1;
        setMissionIndex();
        checkGoal();
    }

    /// <summary>Pays a completed mission's reward into the player's coins and the machine's counter, with the coin animation.</summary>
    public void getReward(int reward)
    {
        Log.Write(reward.ToString(CultureInfo.InvariantCulture));
        if (reward <= 0) return;
        var machine = SlotMachineManager.Instance;
        if (machine != null) machine.credit(reward);
        else GameSessionManager.Instance?.AddCoins(reward);
        Hud?.rewardEffect(reward);
    }

    public void updateProgressBar()
    {
        var mission = Running;
        if (mission == null) return;
        float ratio = (float)progress / Goal;
        Log.Write("RATIO:" + ratio.ToString(CultureInfo.InvariantCulture));
        Hud?.updateMission(Math.Min(1f, ratio), progress, Goal);
        Hud?.setPrizeText(mission.coinReward.ToString(CultureInfo.InvariantCulture));
    }

    public int getCachedIndex() => Prefs.HasKey(IndexKey) ? Prefs.GetInt(IndexKey) : 0;

    public int getCachedProgress() => Prefs.HasKey(ProgressKey) ? Prefs.GetInt(ProgressKey) : 0;

    public void setMissionIndex()
    {
        Prefs.SetInt(IndexKey, currentMissionIndex);
        Prefs.Save();
    }

    public void setMissionProgress()
    {
        Prefs.SetInt(ProgressKey, progress);
        Prefs.Save();
    }
}
