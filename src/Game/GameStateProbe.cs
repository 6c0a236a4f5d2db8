using Zest.Game.Peel;
using Zest.Game.Session;
using Zest.Game.Slice;
using Zest.Game.Slot;
using Zest.Game.Soap;
using Zest.Platform;

namespace Zest.Game;

/// <summary>
/// The numbers a recording keeps and a replay compares: level and coins as stored, the stars of the level being
/// peeled, the score of a mode that counts one, the fruit and blade the session holds (the pickers' choice, as
/// their catalogue numbers), and the texels peeled (compared at the end only: they change on every stroke).
/// Read straight from the store, so looking never creates a key the game has not made yet.
/// A mode with numbers of its own sets them here.
/// </summary>
public static class GameStateProbe
{
    /// <summary>Names of the numbers a recorded session compares (the summary line shows them in this order).</summary>
    public static class StateKeys
    {
        public const string Level = "level", Coins = "coins", Stars = "stars", Score = "score", Fruit = "fruit", Blade = "blade", Peeled = "peeled";

        /// <summary>The soap scene: the layer the knife is on (from 1), and the pieces knocked loose so far.</summary>
        public const string SoapLayer = "soapLayer", SoapCut = "soapCut";

        /// <summary>The slot machine: the mission running (from 1), its progress, and the symbols the reels rest on.</summary>
        public const string SlotMission = "slotMission", SlotProgress = "slotProgress", SlotReels = "slotReels";
    }

    public static void Install(GameHost host) => host.StateProbes.Add(state =>
    {
        var prefs = host.Prefs;
        state.Set(StateKeys.Level, prefs.GetInt("Level", 1));
        state.Set(StateKeys.Coins, prefs.GetInt("coins", 0));
        var lc = LevelController.Instance is { IsDestroyed: false } c && c.Object.Scene == host.Scenes.Active ? c : null;
        state.Set(StateKeys.Stars, lc?.numStars ?? 0);
        var slice = SliceLevelController.Instance is { IsDestroyed: false } sc && sc.Object.Scene == host.Scenes.Active ? sc : null;
        state.Set(StateKeys.Score, slice?.score ?? 0);
        if (GameSessionManager.Instance is { IsDestroyed: false } session)
        {
            state.Set(StateKeys.Fruit, (int)session.fruit);
            state.Set(StateKeys.Blade, (int)session.blade);
        }
        state.Set(StateKeys.Peeled, (long)(lc?.currentPeeler?.peeled ?? 0), watched: false);
        if (GameManager.Instance is { IsDestroyed: false, missionManager: { } missions } slot && slot.Object.Scene == host.Scenes.Active)
        {
            state.Set(StateKeys.SlotMission, missions.currentMissionIndex + 1);
            state.Set(StateKeys.SlotProgress, missions.progress);
            // The three resting symbols as one number (left, centre, right in base 100): every draw is checked.
            if (SlotMachineManager.Instance is { left: { } left, center: { } centre, right: { } right })
                state.Set(StateKeys.SlotReels, left.id * 10000 + centre.id * 100 + right.id, watched: false);
        }
        if (SoapCuttingGameManager.Instance is { IsDestroyed: false } soap && soap.Object.Scene == host.Scenes.Active)
        {
            state.Set(StateKeys.SoapLayer, soap.layerIndex + 1);
            var bar = soap.soapList.Count > soap.levelIndex ? soap.soapList[soap.levelIndex].GetComponent<SoapBar>() : null;
            state.Set(StateKeys.SoapCut, bar == null ? 0 : bar.PieceCount - bar.StandingCount, watched: false);
        }
    });
}
