namespace Zest.Platform;

/// <summary>Something drawn with a tint colour whose alpha tweens can fade (images, texts).</summary>
public interface IHasColor
{
    Color Color { get; set; }
}
