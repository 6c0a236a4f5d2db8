using System.Numerics;
using Zest.Game.Audio;
using Zest.Game.Session;
using Zest.Platform;
using Zest.Platform.UI;

namespace Zest.Game.Menu;

/// <summary>
/// The blade tiles inside the scrollable blade-selection panel; a choice closes the panel. Each time the
/// panel shows, the blade in use is the one highlighted (the quick switch may have changed it).
/// </summary>
public sealed class BladeListing : Component
{
    public BladeSelectionPanel? bladeSelectionPanel;
    public ScrollRect? scrollRect;
    public SceneObject? BladeContainerPrefab;
    public List<FruitRow> allRows = new();

    /// <summary>Called with the chosen blade after a choice, so the scene can apply it at once.</summary>
    [NotCloned] public Action<BladeType>? Chosen;

    protected override void OnStart()
    {
        var session = GameSessionManager.Instance;
        if (BladeContainerPrefab == null || session == null) return;
        var blades = session.bladeData.blades;
        int level = session.Level;
        for (int i = 0; i < blades.Count; i++)
        {
            var blade = blades[i];
            var clone = Scene.Instantiate(BladeContainerPrefab, Transform);
            clone.SetActive(true);
            var tile = clone.GetComponent<FruitRow>()!;
            allRows.Add(tile);
            tile.placeholder = MenuArt.BladePlaceholder;
            tile.setRow(blade.icon, i);
            tile.bladeType = blade.type;
            if (AddBlades.IsUnlocked(level, i))
            {
                var t = tile;
                tile.Button?.Clicked.AddListener(() => OnTileClicked(t));
            }
            else
            {
                tile.lockItem();
                tile.ShowUnlockLevel(AddBlades.UnlockLevel(i));
                if (tile.Button is { } b) b.Interactable = false;
            }
        }
        BladeContainerPrefab.SetActive(false);
        if (scrollRect != null) scrollRect.NormalizedPosition = new Vector2(1, 1);
        MarkInUse();
    }

    protected override void OnEnabled() => MarkInUse();

    void MarkInUse()
    {
        var s = GameSessionManager.Instance;
        if (s == null) return;
        foreach (var r in allRows)
        {
            if (r.bladeType == s.blade) r.select();
            else r.remove();
        }
    }

    public void selecBlade(BladeType bladeType)
    {
        if (GameSessionManager.Instance is { } s) s.blade = bladeType;
    }

    public void removeBlades()
    {
        foreach (var r in allRows) r.remove();
    }

    void OnTileClicked(FruitRow tile)
    {
        selecBlade(tile.bladeType);
        removeBlades();
        bladeSelectionPanel?.toggle();
        tile.select();
        AudioManager.Instance?.playButtonClicked(AudioManager.Instance.selectBlade);
        Chosen?.Invoke(tile.bladeType);
    }
}
