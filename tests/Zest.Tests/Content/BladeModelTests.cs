/*
 * Builds the blade models straight from BladeModels and checks their parts, size, drawing accuracy
 * and colours, with no host or scene. The theories run once per BladeType value, supplied by
 * AllBlades. KindTestKit does the mesh measuring, so the tests themselves only set the limits.
 */
using System.Numerics;
using Zest.Game.Content.Models;
using Zest.Game.Session;

namespace Zest.Tests.Content;

public class BladeModelTests
{
    public static IEnumerable<object[]> AllBlades() => Enum.GetValues<BladeType>().Select(b => new object[] { b });

    [Theory]
    [MemberData(nameof(AllBlades))]
    public void Blade_has_a_handle_above_its_working_end_and_valid_parts(BladeType type)
    {
        var blade = BladeModels.Build(type);
        Assert.Equal(type, blade.Type);
        Assert.InRange(blade.Parts.Count, 2, 4);
        // Part names must be unique, since the handle is found below with Single, which throws on
        // a second match.
        Assert.Equal(blade.Parts.Count, blade.Parts.Select(p => p.Name).Distinct().Count());
        // Starting from the opposite extremes lets the first part's bounds replace both corners.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var part in blade.Parts)
        {
            KindTestKit.AssertValidMesh(part.Mesh, $"{type} {part.Name}");
            // A closed mesh has a positive signed volume only when its triangles face outwards on
            // balance.
            Assert.True(KindTestKit.SignedVolume(part.Mesh) > 0, $"{type} {part.Name} winds inwards");
            Assert.Equal(1f, part.Color.A);
            min = Vector3.Min(min, part.Mesh.Bounds.Min);
            max = Vector3.Max(max, part.Mesh.Bounds.Max);
        }
        var handle = blade.Parts.Single(p => p.Name == "Handle").Mesh.Bounds;
        Assert.True(handle.Min.Y > 0.5f, $"{type}: the handle should rise above the working end");
        Assert.InRange(max.Y - min.Y, 1.5f, 3f);
        Assert.InRange(min.Y, -0.8f, 0.05f);
    }

    [Theory]
    [MemberData(nameof(AllBlades))]
    public void Blade_parts_stand_within_half_a_pixel_of_a_much_finer_build(BladeType type)
    {
        var drawn = BladeModels.Build(type);
        var fine = BladeModels.Build(type, detail: 3);
        try
        {
            var report = new List<string>();
            // Parts are paired by index, so both levels of detail must list them in the same
            // order.
            for (int i = 0; i < drawn.Parts.Count; i++)
            {
                var (d, f) = (drawn.Parts[i].Mesh, fine.Parts[i].Mesh);
                float off = KindTestKit.Deviation(d, f);
                // The report grows before the check, so a failure also shows the parts measured
                // earlier.
                report.Add($"{d.Name} {d.TriangleCount} tris (fine {f.TriangleCount}): {off:F4}");
                Assert.True(off <= 2 * BladeModels.Sag, $"{type}: {string.Join("; ", report)}");
            }
            Assert.True(drawn.Parts.Sum(p => p.Mesh.TriangleCount) <= 1600, $"{type}: {string.Join("; ", report)}");
        }
        finally
        {
            foreach (var p in drawn.Parts.Concat(fine.Parts)) p.Mesh.Destroy();
        }
    }

    [Fact]
    public void The_seven_blades_look_different()
    {
        var looks = Enum.GetValues<BladeType>().Select(b =>
        {
            var m = BladeModels.Build(b);
            return $"{m.Name}|{string.Join(",", m.Parts.Select(p => $"{p.Name}:{p.Color}"))}";
        }).ToList();
        Assert.Equal(7, looks.Distinct().Count());
    }

    [Fact]
    public void An_unknown_blade_is_refused()
    {
        // Seven blades numbered from 0 end at 6, so 7 is the first number past them.
        Assert.Throws<ArgumentOutOfRangeException>(() => BladeModels.Build((BladeType)7));
    }
}
