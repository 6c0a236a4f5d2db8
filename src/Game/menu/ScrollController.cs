/*
 * Moves a horizontal scroll view while an arrow is held and fades an arrow at its end. A press
 * sets a signed step and copies the view's position; each frame then adds the step and writes the
 * result back, until release or an end stops it. Fading runs from the view's change event, apart
 * from the hold.
 */
using System.Numerics;
using Zest.Platform;
using Zest.Platform.UI;

namespace Zest.Game.Menu;

/// <summary>
/// Scrolls a row with two arrow buttons held down (a fixed share of the range per frame) and dims an
/// arrow at its end of the row.
/// </summary>
public sealed class ScrollController : Component
{
    public ScrollRect? scrollRect;
    public Image? leftArrow;
    public Image? rightArrow;
    /// <summary>
    /// Added once per frame without scaling by frame time: at 0.02, crossing the whole 0 to 1 range
    /// takes about 50 frames.
    /// </summary>
    public float scrollSpeed = 0.02f;
    public float currentScrollPosition;
    public bool isScrolling;
    public float scrollValue;

    protected override void OnStart()
    {
        scrollRect?.ValueChanged.AddListener(onValueChanged);
        currentScrollPosition = 0;
    }

    protected override void OnUpdate() => scroll();

    public void fruitLeft()
    {
        scrollValue = -scrollSpeed;
        isScrolling = true;
        currentScrollPosition = scrollRect?.HorizontalNormalizedPosition ?? 0;
    }

    public void fruitRight()
    {
        scrollValue = scrollSpeed;
        isScrolling = true;
        currentScrollPosition = scrollRect?.HorizontalNormalizedPosition ?? 0;
    }

    public void stopScroll() => isScrolling = false;

    public void scroll()
    {
        if (!isScrolling) return;
        currentScrollPosition += scrollValue;
        // Passing an end clamps and stops the hold: 0.99 + 0.02 gives 1.01, which becomes 1.
        if (currentScrollPosition < 0)
        {
            currentScrollPosition = 0;
            isScrolling = false;
        }
        else if (currentScrollPosition > 1)
        {
            currentScrollPosition = 1;
            isScrolling = false;
        }
        if (scrollRect != null) scrollRect.HorizontalNormalizedPosition = currentScrollPosition;
    }

    public void onValueChanged(Vector2 position)
    {
        Log.Write(position.ToString());
        if (leftArrow != null) leftArrow.Color = leftArrow.Color.WithAlpha(position.X <= 0 ? 0.5f : 1f);
        if (rightArrow != null) rightArrow.Color = rightArrow.Color.WithAlpha(position.X >= 1 ? 0.5f : 1f);
    }
}
