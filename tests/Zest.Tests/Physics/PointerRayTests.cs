using System.Numerics;
using Zest.Platform;

namespace Zest.Tests.Physics;

/// <summary>The peeler's path end to end: a held pointer, a ray from the main camera, the texture coordinate under it.</summary>
public sealed class PointerRayTests : IDisposable
{
    readonly HeadlessHost _host = new(width: 720, height: 1280, frameTime: 1f / 60f);
    SceneObject _fruit = null!;
    UvProbe _probe = null!;

    sealed class UvProbe : Component
    {
        public readonly List<Vector2> Uvs = new();

        protected override void OnUpdate()
        {
            if (!Input.PointerHeld) return;
            var ray = Scene.MainCamera!.ScreenPointToRay(Input.PointerPosition);
            if (Scene.Physics.Raycast(ray, 100f, out var hit)) Uvs.Add(hit.TextureCoord);
        }
    }

    public PointerRayTests()
    {
        _host.Scenes.Register("Peel", s =>
        {
            var cam = s.CreateObject("camera");
            cam.Tag = "MainCamera";
            cam.Transform.Position = new Vector3(0, 0, -9.55f);
            cam.AddComponent<Camera>();
            _fruit = s.CreateObject("fruit");
            _fruit.AddComponent<MeshRenderer>(r => r.Mesh = TestMeshes.Sphere(40, 80));
            _fruit.AddComponent<MeshCollider>();
            _probe = _fruit.AddComponent<UvProbe>();
        });
        _host.Start("Peel");
        _host.RunFrames(1);
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_texture_coordinate_under_a_held_pointer_follows_the_fruit_as_it_turns()
    {
        // The camera looks along +z, so the screen centre meets the sphere at longitude 270° (u = 0.75) on the equator.
        _host.Pointer.Press(new Vector2(360, 640)).Hold(3);
        _host.RunPointerScript();
        Assert.NotEmpty(_probe.Uvs);
        Assert.Equal(0.75, _probe.Uvs[^1].X, 0.01);
        Assert.Equal(0.5, _probe.Uvs[^1].Y, 0.02);

        // A quarter turn back about y brings longitude 180° (u = 0.5) under the same pixel.
        _probe.Uvs.Clear();
        _fruit.Transform.Rotate(Vector3.UnitY, -90f, Space.World);
        _host.Pointer.Hold(2);
        _host.RunPointerScript();
        Assert.Equal(0.5, _probe.Uvs[^1].X, 0.01);

        // Above the fruit the ray misses: nothing is recorded.
        _probe.Uvs.Clear();
        _host.Pointer.DragTo(new Vector2(360, 1250), 2).Hold(2);
        _host.RunPointerScript();
        Assert.Empty(_probe.Uvs.Skip(2));
    }
}
