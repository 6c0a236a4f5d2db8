using System.Globalization;
using Zest.Game.Session;
using Zest.Platform;
using Zest.Platform.UI;

namespace Zest.Game.Menu;

/// <summary>
/// One tile of the fruit and blade lists: icon, number, lock overlay and the "Selected" highlight.
/// A blade tile also carries the blade it stands for.
/// </summary>
public sealed class FruitRow : Component
{
    public Label? numberText;
    public Image? icon;
    public SceneObject? locker;
    public Animator? animator;
    public BladeType bladeType;

    /// <summary>The fruit and level a fruit tile stands for (remembered for its click handler).</summary>
    public FruitType fruitType;
    public int index;

    /// <summary>On a locked tile: the level that opens it, written on its lock ("Level 14") and said when it is tapped.</summary>
    public int unlockLevel;
    public Label? unlockText;

    /// <summary>What the tile shows while it has no icon of its own (blade tiles use a blade shape).</summary>
    [NotCloned] public Sprite? placeholder;

    public Button? Button => GetComponent<Button>();

    public void setRow(Sprite? iconSprite, int number)
    {
        if (icon != null) icon.Sprite = iconSprite ?? placeholder ?? MenuArt.FruitPlaceholder;
        if (numberText != null) numberText.Text = number.ToString(CultureInfo.InvariantCulture);
        locker?.SetActive(false);
    }

    public void lockItem() => locker?.SetActive(true);

    /// <summary>Writes on the lock the level that opens the tile.</summary>
    public void ShowUnlockLevel(int level)
    {
        unlockLevel = level;
        if (unlockText != null) unlockText.Text = MenuScene.LevelText(level);
    }

    public void select() => animator?.SetBool("Selected", true);

    public void remove() => animator?.SetBool("Selected", false);

    /// <summary>Whether the lock overlay shows.</summary>
    public bool IsLocked => locker != null && locker.ActiveSelf;

    /// <summary>Whether the highlight is on.</summary>
    public bool IsSelected => animator != null && animator.GetBool("Selected");

    /// <summary>Sets the text of the child "Number", when the tile has one.</summary>
    internal void SetNumberChild(int number)
    {
        var child = FindChild(Object, "Number");
        if (child?.GetComponent<Label>() is { } l) l.Text = number.ToString(CultureInfo.InvariantCulture);
    }

    internal static SceneObject? FindChild(SceneObject root, string name)
    {
        var t = root.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var c = t.GetChild(i).Object;
            if (c.Name == name) return c;
            if (FindChild(c, name) is { } deeper) return deeper;
        }
        return null;
    }
}
