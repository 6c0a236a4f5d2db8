using Zest.Platform;

namespace popUp;

/// <summary>One star of the rate-us popup: its filled face shows when the star fills.</summary>
public sealed class Star : Component
{
    public SceneObject? fillImage;

    public void fill()
    {
        if (Object.ActiveInHierarchy) fillImage?.SetActive(true);
    }

    public void reset() => fillImage?.SetActive(false);

    public bool IsFilled => fillImage != null && fillImage.ActiveSelf;
}
