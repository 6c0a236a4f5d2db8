/*
 * Checks that the camera's conversions between screen, ray and world agree with each other. The
 * constructor starts a headless scene with one camera at z = -10, and each test then queries that
 * camera directly. The screen is 1000 by 2000, so its centre is (500, 1000).
 */
using System.Numerics;
using Zest.Platform;

namespace Zest.Tests.Core;

public sealed class CameraTests : IDisposable
{
    readonly HeadlessHost _host = new(width: 1000, height: 2000);
    Camera _cam = null!;

    public CameraTests()
    {
        // The builder runs when the scene starts, so _cam stays null until Start has been called.
        _host.Scenes.Register("T", s =>
        {
            var o = s.CreateObject("cam");
            o.Transform.Position = new Vector3(0, 0, -10);
            _cam = o.AddComponent<Camera>(c => c.FieldOfView = 60);
        });
        _host.Start("T");
        _host.RunFrames(1);
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_screen_centre_looks_straight_ahead_and_right_and_up_are_screen_right_and_up()
    {
        var ray = _cam.ScreenPointToRay(new Vector2(500, 1000));
        Assert.True(Vector3.Distance(Vector3.UnitZ, ray.Direction) < 1e-4f);
        var right = _cam.ScreenPointToRay(new Vector2(900, 1000));
        Assert.True(right.Direction.X > 0);
        var up = _cam.ScreenPointToRay(new Vector2(500, 1900)); // origin is bottom-left: large y is up
        Assert.True(up.Direction.Y > 0);
    }

    [Theory]
    [InlineData(100, 300, 5)]
    [InlineData(850, 1900, 1)]
    [InlineData(500, 1000, 30)]
    public void Screen_to_world_and_back_round_trip(float x, float y, float depth)
    {
        var w = _cam.ScreenToWorldPoint(new Vector3(x, y, depth));
        var s = _cam.WorldToScreenPoint(w);
        Assert.Equal(x, s.X, 2);
        Assert.Equal(y, s.Y, 2);
        // Depth must survive the round trip too, as it is the z of the screen point in both
        // directions.
        Assert.Equal(depth, s.Z, 3);
        // The point lies on the ray through that screen point.
        var ray = _cam.ScreenPointToRay(new Vector2(x, y));
        var toPoint = Vector3.Normalize(w - ray.Origin);
        // Both vectors have unit length, so their dot product is the cosine of the angle between
        // them; 0.9999 allows about 0.8 degrees.
        Assert.True(Vector3.Dot(toPoint, ray.Direction) > 0.9999f);
    }
}
