using Zest.Game.Audio;
using Zest.Game.Session;
using Zest.Platform;
using Zest.Platform.UI;

namespace Zest.Game.Menu;

/// <summary>
/// The blade list of the classic panel: a tile per blade of the catalogue, one new blade every four
/// levels. The current blade shows in the panel's chosen-blade picture.
/// </summary>
public sealed class AddBlades : Component
{
    public const string ChosenBladeTag = "chosen_blade";

    public SceneObject? BladeContainerPrefab;
    public List<FruitRow> allRows = new();

    /// <summary>The unlock rule: the blade at 0-based position i opens when level x 0.25 &gt; i - 1.</summary>
    public static bool IsUnlocked(int level, int position) => level * 0.25f > position - 1;

    /// <summary>The first level at which the rule opens a position: 1 for the first two, then 4i - 3.</summary>
    public static int UnlockLevel(int position) => position <= 1 ? 1 : 4 * position - 3;

    protected override void OnStart()
    {
        var session = GameSessionManager.Instance;
        if (BladeContainerPrefab == null || session == null) return;
        var blades = session.bladeData.blades;
        int level = session.Level;
        for (int i = 0; i < blades.Count; i++)
        {
            var blade = blades[i];
            var clone = Scene.Instantiate(BladeContainerPrefab, BladeContainerPrefab.Transform.Parent);
            clone.SetActive(true);
            var tile = clone.GetComponent<FruitRow>()!;
            allRows.Add(tile);
            tile.placeholder = MenuArt.BladePlaceholder;
            tile.setRow(blade.icon, i);
            tile.bladeType = blade.type;
            clone.Transform.SetParent(Transform, worldPositionStays: true);
            tile.SetNumberChild(i + 1);
            if (IsUnlocked(level, i))
            {
                var t = tile;
                tile.Button?.Clicked.AddListener(() => OnTileClicked(t));
            }
            else
            {
                tile.lockItem();
                tile.ShowUnlockLevel(UnlockLevel(i));
            }
        }
        var current = session.bladeData.getBladeByType(session.blade);
        SetChosenPicture(current?.icon ?? MenuArt.BladePlaceholder);
        BladeContainerPrefab.SetActive(false);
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
        SetChosenPicture(tile.icon?.Sprite);
        removeBlades();
        tile.select();
        AudioManager.Instance?.playButtonClicked(AudioManager.Instance.selectBlade);
    }

    void SetChosenPicture(Sprite? sprite)
    {
        if (Scene.FindWithTag(ChosenBladeTag)?.GetComponent<Image>() is { } img) img.Sprite = sprite;
    }
}
