using System.Globalization;
using Zest.Game.Audio;
using Zest.Game.Session;
using Zest.Platform;
using Zest.Platform.UI;

namespace Zest.Game.Menu;

/// <summary>
/// One season row of the fruit picker: a tile per fruit of the season, locked past the player's level.
/// Choosing a tile makes it the session's fruit and shows it in the panel's chosen-fruit picture.
/// </summary>
public sealed class AddFruits : Component
{
    public const string ChosenFruitTag = "chosen_fruit";
    public const float TileWidth = 320f;
    public const float RowHeight = 280f;

    public Label? levelText;
    public Label? fruitText;
    public Season season;
    public FruitRow? row;
    public List<FruitRow> allRows = new();

    protected override void OnStart()
    {
        var session = GameSessionManager.Instance;
        var fruits = session?.data.fruits ?? new List<FruitItemData>();
        GetComponent<RectTransform>()?.SetSize(TileWidth * fruits.Count, RowHeight);
        if (row == null) return;
        // A stored level outside the catalogue is read as the nearest level it holds.
        int level = fruits.Count == 0 ? 0 : Math.Clamp(session!.Level, 1, fruits.Count);
        for (int i = 0; i < fruits.Count; i++)
        {
            var fruit = fruits[i];
            int index = i + 1;
            if (fruit.season != season) continue;
            var tile = Scene.Instantiate(row.Object, Transform).GetComponent<FruitRow>()!;
            tile.Object.SetActive(true);
            tile.setRow(fruit.Icon, index);
            allRows.Add(tile);
            tile.fruitType = fruit.type;
            tile.index = index;
            Log.Write("CURRENT LEVEL");
            Log.Write(level.ToString(CultureInfo.InvariantCulture));
            if (level < index)
            {
                tile.lockItem();
                tile.ShowUnlockLevel(index);
                if (tile.Button is { } locked) locked.Interactable = false;
            }
            else
            {
                if (level == index)
                {
                    selecFruit(fruit.type, index);
                    ShowChosen(tile);
                }
                var t = tile;
                tile.Button?.Clicked.AddListener(() => OnTileClicked(t));
                selecFruit(fruit.type, index);
            }
            tile.SetNumberChild(index);
        }
        row.Object.Destroy();
    }

    public void selecFruit(FruitType fruitType, int index)
    {
        Log.Write(fruitType.ToString());
        if (GameSessionManager.Instance is { } s) s.fruit = fruitType;
        if (fruitText != null) fruitText.Text = PeelText(fruitType);
        if (levelText != null) levelText.Text = "Level " + index.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>"Peel a BANANA", "Peel an ORANGE": the article follows the sound the name starts with.</summary>
    public static string PeelText(FruitType fruitType)
    {
        var name = fruitType.ToString().ToUpperInvariant();
        return (StartsWithVowelSound(name) ? "Peel an " : "Peel a ") + name;
    }

    // A, E, I and O always; U unless it sounds "you" (UNICORN, USB).
    static bool StartsWithVowelSound(string name) =>
        name.Length > 0 && ("AEIO".Contains(name[0]) ||
            (name[0] == 'U' && !name.StartsWith("UNI", StringComparison.Ordinal) && !name.StartsWith("US", StringComparison.Ordinal) &&
             !name.StartsWith("UTE", StringComparison.Ordinal) && !name.StartsWith("URI", StringComparison.Ordinal)));

    public void removeFruits()
    {
        foreach (var r in allRows) r.remove();
    }

    void OnTileClicked(FruitRow tile)
    {
        selecFruit(tile.fruitType, tile.index);
        ShowChosen(tile);
        removeFruits();
        tile.select();
        AudioManager.Instance?.playButtonClicked(AudioManager.Instance.selectFruit);
    }

    /// <summary>Puts the tile's icon in the chosen-fruit picture, sized to the sprite's pixels.</summary>
    void ShowChosen(FruitRow tile)
    {
        var chosen = Scene.FindWithTag(ChosenFruitTag)?.GetComponent<Image>();
        if (chosen == null) return;
        chosen.Sprite = tile.icon?.Sprite;
        var shown = tile.GetComponent<Image>()?.Sprite ?? tile.icon?.Sprite;
        if (shown != null) chosen.Rect.SetSize(shown.Rect.Width, shown.Rect.Height);
    }
}
