/*
 * Breaks text into lines that fit a width and records them as character ranges with widths. Layout
 * clears the caller's TextLines, walks the text once by codepoint, summing FontMetrics advances,
 * and adds each line as it ends, so one TextLines can serve many layouts. Range ends are
 * exclusive, and the space or newline a line breaks at belongs to no range.
 */
using System.Text;

namespace Zest.Platform.UI;

/// <summary>How a label places its lines in its rectangle.</summary>
public enum TextAlign
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>The lines of a laid-out text: character ranges and widths, in reusable arrays.</summary>
internal sealed class TextLines
{
    /// <summary>
    /// The three arrays share one index and must stay equally long, since Add checks only this
    /// one's length. Entries from Count on are stale or zero.
    /// </summary>
    public int[] Start = new int[4];
    public int[] End = new int[4];
    public float[] Width = new float[4];
    public int Count;
    public float MaxWidth;

    public void Clear()
    {
        Count = 0;
        MaxWidth = 0;
    }

    public void Add(int start, int end, float width)
    {
        if (Count == Start.Length)
        {
            Array.Resize(ref Start, Count * 2);
            Array.Resize(ref End, Count * 2);
            Array.Resize(ref Width, Count * 2);
        }
        Start[Count] = start;
        End[Count] = end;
        Width[Count] = width;
        Count++;
        if (width > MaxWidth) MaxWidth = width;
    }
}

/// <summary>Greedy line breaking at spaces (and inside words too long for a line), with forced breaks at "\n".</summary>
internal static class TextLayout
{
    /// <summary>Reads one codepoint; a broken surrogate reads as the replacement character.</summary>
    public static int Next(string s, int i, out int length)
    {
        Rune.DecodeFromUtf16(s.AsSpan(i), out var r, out length);
        // Decoding an empty span consumes nothing; a length of at least 1 keeps the calling loops
        // moving forward.
        if (length <= 0) length = 1;
        return r.Value;
    }

    public static void Layout(string text, float size, bool bold, float spacing, float maxWidth, FontMetrics m, TextLines into)
    {
        into.Clear();
        int lineStart = 0;
        float width = 0;
        int breakEnd = -1, breakNext = -1;
        float breakWidth = 0;
        // A zero, negative, NaN or infinite maxWidth turns wrapping off, leaving only the forced
        // breaks.
        bool wrap = maxWidth > 0 && !float.IsPositiveInfinity(maxWidth);
        int i = 0;
        while (i < text.Length)
        {
            int cp = Next(text, i, out int n);
            if (cp == '\n' || cp == '\r')
            {
                into.Add(lineStart, i, TrimWidth(text, lineStart, i, width, size, bold, spacing, m));
                i += n;
                if (cp == '\r' && i < text.Length && text[i] == '\n') i++;
                lineStart = i;
                width = 0;
                breakEnd = -1;
                continue;
            }
            float adv = m.Advance(cp, bold) * size + spacing;
            if (cp == ' ' || cp == '\t')
            {
                // A break opportunity: this line could end before the space.
                breakEnd = i;
                breakWidth = width;
                breakNext = i + n;
                width += adv;
                i += n;
                continue;
            }
            // Spaces never reach this test, so they may overhang the limit. Requiring i >
            // lineStart leaves at least one codepoint on each wrapped line, even one wider than
            // maxWidth.
            if (wrap && width + adv > maxWidth && i > lineStart)
            {
                // A space at lineStart itself is no use as a break, as it would give an empty
                // line; the word is cut instead.
                if (breakEnd > lineStart)
                {
                    into.Add(lineStart, breakEnd, breakWidth);
                    lineStart = breakNext;
                    // Skip further spaces at the start of the new line.
                    while (lineStart < text.Length && text[lineStart] == ' ') lineStart++;
                    width = MeasureRange(text, lineStart, i, size, bold, spacing, m);
                    breakEnd = -1;
                    // The carried part of the word may still leave no room. With maxWidth 10, "i"
                    // and space 1 each, a carried part of 8 and a next advance of 3, 8 + 3 > 10,
                    // so the word is cut here too.
                    if (width + adv > maxWidth && i > lineStart)
                    {
                        into.Add(lineStart, i, width);
                        lineStart = i;
                        width = 0;
                    }
                }
                else
                {
                    into.Add(lineStart, i, width);
                    lineStart = i;
                    width = 0;
                    breakEnd = -1;
                }
            }
            width += adv;
            i += n;
        }
        // Runs even for empty text, so there is at least one line; "a\n" gives the ranges 0 to 1
        // and 2 to 2.
        into.Add(lineStart, text.Length, TrimWidth(text, lineStart, text.Length, width, size, bold, spacing, m));
    }

    static float TrimWidth(string s, int start, int end, float width, float size, bool bold, float spacing, FontMetrics m)
    {
        // Trailing spaces do not count towards the width used for alignment.
        int e = end;
        while (e > start && (s[e - 1] == ' ' || s[e - 1] == '\t'))
        {
            e--;
            // Must mirror the advance formula in Layout, or the trimmed width drifts from what was
            // added.
            width -= m.Advance(s[e], bold) * size + spacing;
        }
        return Math.Max(0, width);
    }

    public static float MeasureRange(string s, int start, int end, float size, bool bold, float spacing, FontMetrics m)
    {
        float w = 0;
        for (int i = start; i < end;)
        {
            int cp = Next(s, i, out int n);
            i += n;
            w += m.Advance(cp, bold) * size + spacing;
        }
        return w;
    }
}
