namespace ServerPulling;

/// <summary>The kinds of downloadable image; the member name is also the sub-folder that holds the files.</summary>
public enum ItemType
{
    Texture = 0,
    NormalMap = 1,
}
