using System.Numerics;
using Zest.Platform;

namespace Zest.Tests.UI;

/// <summary>
/// The UI's draw calls are regrouped by kind (program, texture, clip, blending), but a call never moves back
/// past anything it overlaps on screen, so overlapping pixels blend in the order they were drawn.
/// </summary>
public class UiCallGroupingTests
{
    // Screen boxes: L and R side by side, M overlapping L (not R), far away from all.
    static readonly Dictionary<char, Vector4> Boxes = new()
    {
        ['L'] = new(0, 0, 10, 10), ['R'] = new(20, 0, 30, 10), ['M'] = new(5, 5, 15, 15), ['F'] = new(100, 100, 110, 110),
    };

    // A call as "kind@box": s a shape, 1 and 2 textures, p a premultiplied texture (a cached label), c a shape under a clip.
    static UiDraw.DrawCommand Command(string call) => call[0] switch
    {
        's' => new UiDraw.DrawCommand { Shape = true, Texture = 9, Clip = -1, QuadCount = 1 },
        'c' => new UiDraw.DrawCommand { Shape = true, Texture = 9, Clip = 0, QuadCount = 1 },
        'p' => new UiDraw.DrawCommand { Texture = 1, Clip = -1, Premultiplied = true, QuadCount = 1 },
        var t => new UiDraw.DrawCommand { Texture = (uint)(t - '0'), Clip = -1, QuadCount = 1 },
    };

    public static TheoryData<string, string, int[]> Cases => new()
    {
        { "pills side by side share their calls", "s@L 1@L s@R 1@R", [0, 1, 0, 1] },
        { "a panel over earlier text stays after it", "s@L 1@L s@M", [0, 1, 2] },
        { "a shape joins an older shape call past text it misses", "s@L 1@M s@R", [0, 1, 0] },
        { "text over a later shape it overlaps is not moved under it", "1@L s@M 1@M", [0, 1, 2] },
        { "another clip is another call", "s@L 1@L c@R", [0, 1, 2] },
        { "a cached label is blended apart from plain text on the same texture", "1@L s@L p@R 1@F", [0, 1, 2, 0] },
        { "another texture is another call", "1@L s@R 2@F 1@M", [0, 1, 2, 0] },
        { "what overlaps the group in between stops the move even with a match further back", "1@L s@F 2@M 1@M", [0, 1, 2, 3] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Calls_join_the_last_earlier_call_of_their_kind_only_past_what_they_do_not_overlap(string what, string calls, int[] expected)
    {
        var parts = calls.Split(' ');
        var commands = parts.Select(Command).ToArray();
        var boxes = parts.Select(p => Boxes[p[^1]]).ToArray();
        var groupOf = new int[parts.Length];
        int count = UiDraw.AssignGroups(commands, boxes, groupOf, new List<UiDraw.DrawCommand>(), new List<Vector4>());
        Assert.True(expected.SequenceEqual(groupOf), $"{what}: [{string.Join(", ", groupOf)}]");
        Assert.Equal(expected.Max() + 1, count);
    }
}
