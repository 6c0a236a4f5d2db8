/*
 * Checks the view, projection and normal matrices against the engine's own camera. The constructor
 * runs a headless host for one frame with a turned and shifted camera, so a mistake in axis order
 * or sign cannot hide behind zeros. Ndc then carries world points through view, projection and the
 * divide by w, and the tests compare the result with what the camera reports. xUnit builds a new
 * instance for each case, so each has its own host.
 */
using System.Numerics;
using Zest.Platform;

namespace Zest.Tests.Window;

/// <summary>The world-to-OpenGL conversion, checked as plain maths (no GL context needed).</summary>
public sealed class GlConventionsTests : IDisposable
{
    readonly HeadlessHost _host = new(width: 600, height: 1000);
    /// <summary>
    /// Stays null until the scene callback has run, so nothing may use it before Start.
    /// </summary>
    Camera _cam = null!;

    public GlConventionsTests()
    {
        _host.Scenes.Register("T", s =>
        {
            var o = s.CreateObject("cam");
            o.Transform.Position = new Vector3(1, 2, -10);
            o.Transform.Rotation = MathX.Euler(10, 25, 0);
            _cam = o.AddComponent<Camera>(c => { c.FieldOfView = 50; c.NearClip = 0.5f; c.FarClip = 80; });
        });
        _host.Start("T");
        _host.RunFrames(1);
    }

    public void Dispose() => _host.Dispose();

    Vector3 Ndc(Vector3 world)
    {
        // Vectors are rows here, so the view matrix stands on the left and applies first.
        var m = GlConventions.View(_cam) * GlConventions.Projection(_cam.FieldOfView, _cam.Aspect, _cam.NearClip, _cam.FarClip);
        var c = Vector4.Transform(new Vector4(world, 1), m);
        Assert.True(c.W > 0, "a point in front of the camera has positive clip w");
        return new Vector3(c.X, c.Y, c.Z) / c.W;
    }

    [Theory]
    [InlineData(100, 200, 3)]
    [InlineData(550, 950, 20)]
    [InlineData(300, 500, 79)]
    public void A_world_point_lands_where_the_camera_says_it_is_on_screen(float sx, float sy, float depth)
    {
        // The camera turns the screen point into a world point and Ndc must bring it back: (100,
        // 200) on 600 by 1000 should give x = -0.667 and y = -0.6.
        var world = _cam.ScreenToWorldPoint(new Vector3(sx, sy, depth));
        var ndc = Ndc(world);
        // Screen pixels from the bottom-left map to GL's -1..1 with y up.
        Assert.Equal(sx / 600f * 2 - 1, ndc.X, 3);
        Assert.Equal(sy / 1000f * 2 - 1, ndc.Y, 3);
        Assert.InRange(ndc.Z, -1f, 1f);
    }

    [Fact]
    public void Near_and_far_planes_map_to_the_ends_of_gl_depth()
    {
        var fwd = _cam.Transform.Forward;
        var p = _cam.Transform.Position;
        Assert.Equal(-1f, Ndc(p + fwd * _cam.NearClip).Z, 3);
        Assert.Equal(1f, Ndc(p + fwd * _cam.FarClip).Z, 3);
        Assert.True(Ndc(p + fwd * 5).Z < Ndc(p + fwd * 6).Z, "nearer is smaller depth");
    }

    [Fact]
    public void A_face_wound_towards_the_camera_turns_clockwise_on_screen_so_gl_front_faces_are_culled()
    {
        // A triangle in front of the camera whose (b - a) x (c - a) points back at the camera: our front face.
        var p = _cam.Transform.Position + _cam.Transform.Forward * 10;
        var r = _cam.Transform.Right;
        var u = _cam.Transform.Up;
        var a = p;
        var b = p + u;
        var c = p + r;
        Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), _cam.Transform.Position - p) > 0);
        var (na, nb, nc) = (Ndc(a), Ndc(b), Ndc(c));
        // Twice the triangle's area, negative when it turns clockwise with y up. With a at (0, 0),
        // b straight up at (0, 1) and c at (1, 0) it is 0 * 0 - 1 * 1 = -1.
        float signedArea = (nb.X - na.X) * (nc.Y - na.Y) - (nc.X - na.X) * (nb.Y - na.Y);
        Assert.True(signedArea < 0, "clockwise in GL's window space: GL calls it a back face, so the renderer culls GL's front faces");
    }

    [Fact]
    public void The_normal_matrix_keeps_normals_perpendicular_under_uneven_scale()
    {
        // Before the rotation the tangent (1, 1) becomes (1, 4). Scaling the normal the same way
        // gives (1, -4) and a dot product of -15, while the inverse scale gives (1, -0.25) and 0.
        var model = Matrix4x4.CreateScale(1, 4, 1) * Matrix4x4.CreateRotationZ(0.3f) * Matrix4x4.CreateTranslation(5, 0, 0);
        var tangent = Vector3.Normalize(new Vector3(1, 1, 0));
        var normal = Vector3.Normalize(new Vector3(1, -1, 0));
        var t = Vector3.TransformNormal(tangent, model);
        var n = Vector3.TransformNormal(normal, GlConventions.NormalMatrix(model));
        Assert.Equal(0f, Vector3.Dot(Vector3.Normalize(t), Vector3.Normalize(n)), 4);
    }
}
