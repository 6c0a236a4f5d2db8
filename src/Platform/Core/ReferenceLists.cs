using System.Runtime.InteropServices;

namespace Zest.Platform;

/// <summary>
/// Removal from lists of scene parts by reference. List.Remove's general equality makes a virtual Equals call
/// for each entry it passes, and the lists these come from hold thousands (a soap bar's pieces, the scene's
/// renderers, an untagged crowd).
/// </summary>
internal static class ReferenceLists
{
    /// <summary>Removes the first entry that is this very object, as List.Remove would; false when there is none.</summary>
    public static bool RemoveSame<T>(this List<T> list, T item) where T : class
    {
        var span = CollectionsMarshal.AsSpan(list);
        for (int i = 0; i < span.Length; i++)
            if (ReferenceEquals(span[i], item))
            {
                list.RemoveAt(i);
                return true;
            }
        return false;
    }
}
