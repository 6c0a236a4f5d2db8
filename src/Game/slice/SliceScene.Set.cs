using System.Numerics;
using Zest.Game.Content;
using Zest.Game.Content.Sounds;
using Zest.Platform;
using Zest.Platform.UI;

namespace Zest.Game.Slice;

public static partial class SliceScene
{
    static Material Wood(string name, Color tint) => new(name) { MainTexture = SliceArt.Planks, Color = tint, Specular = 0.12f, Shininess = 10f, Rim = 0.12f };

    /// <summary>The dock (two stretches of planks either side of the gap, on posts), and the lagoon with its splash line.</summary>
    static void BuildSet(Scene scene)
    {
        var planks = Wood("dock planks", Color.White);
        var beams = Wood("dock beams", Color.Hex("#b8a090"));
        DockStretch(scene, "Dock Right", Layout.GapRight, Layout.DockRightEnd, planks, beams);
        DockStretch(scene, "Dock Left", Layout.DockLeftEnd, Layout.GapLeft, planks, beams);

        var water = scene.CreateObject("Lagoon");
        water.Transform.Position = new Vector3(Layout.SwordX, Layout.WaterY, 0);
        water.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = SliceArt.WaterPlane;
            // Opaque: the water fills half the screen, and software drawing pays for every blended pixel.
            r.SharedMaterial = new Material("lagoon")
            {
                MainTexture = SliceArt.Water,
                Specular = 0.7f,
                Shininess = 60f,
                Rim = 0.25f,
            };
            r.CastShadows = false;
        });

        // Just under the surface, below the gap: whatever falls in splashes.
        var splashLine = scene.CreateObject("Splash Line");
        splashLine.Transform.Position = new Vector3(Layout.SwordX - 1, Layout.WaterY - 0.45f, 0);
        splashLine.AddComponent<BoxCollider>(c => { c.Size = new Vector3(16, 0.8f, 10); c.IsTrigger = true; });
        splashLine.AddComponent<SlicePiecesCollider>();
    }

    /// <summary>Planks along x from one end to the other, beams below them and posts down into the water; one box to land on.</summary>
    static void DockStretch(Scene scene, string name, float from, float to, Material planks, Material beams)
    {
        var root = scene.CreateObject(name);
        float length = to - from, mid = (from + to) * 0.5f;
        float[] rows = [-1.17f, -0.39f, 0.39f, 1.17f];
        for (int i = 0; i < rows.Length; i++)
        {
            var plank = scene.CreateObject("Plank " + (i + 1), root.Transform);
            // Planks end a little unevenly, as laid by hand.
            float trim = i % 2 == 0 ? 0.05f : -0.04f;
            plank.Transform.Position = new Vector3(mid + trim, -Layout.DockThickness * 0.5f, rows[i]);
            plank.AddComponent<MeshRenderer>(r =>
            {
                r.Mesh = SliceArt.Slab(Vector3.Zero, new Vector3(length, Layout.DockThickness, 0.74f), 3.2f, "plank");
                r.SharedMaterial = planks;
            });
        }
        foreach (float z in new[] { -Layout.DockHalfDepth + 0.2f, Layout.DockHalfDepth - 0.2f })
        {
            var beam = scene.CreateObject("Beam", root.Transform);
            beam.Transform.Position = new Vector3(mid, -Layout.DockThickness - 0.16f, z);
            beam.AddComponent<MeshRenderer>(r => { r.Mesh = SliceArt.Slab(Vector3.Zero, new Vector3(length, 0.32f, 0.34f), 3f, "beam"); r.SharedMaterial = beams; });
        }
        // Posts every few units, from under the beams to just below the water (the lagoon hides the rest).
        float first = MathF.Ceiling(from / 3.5f) * 3.5f;
        for (float x = first; x < to - 0.3f; x += 3.5f)
            foreach (float z in new[] { -Layout.DockHalfDepth + 0.2f, Layout.DockHalfDepth - 0.2f })
            {
                var post = scene.CreateObject("Post", root.Transform);
                post.Transform.Position = new Vector3(x, Layout.WaterY - 0.2f, z);
                post.Transform.LocalScale = new Vector3(1, 0.2f - Layout.WaterY - 0.45f, 1);
                post.AddComponent<MeshRenderer>(r => { r.Mesh = SliceArt.Post; r.SharedMaterial = beams; });
            }
        var top = scene.CreateObject("Deck", root.Transform);
        top.Transform.Position = new Vector3(mid, -Layout.DockThickness * 0.5f, 0);
        top.AddComponent<BoxCollider>(c => c.Size = new Vector3(length, Layout.DockThickness, 2 * Layout.DockHalfDepth));
    }

    /// <summary>
    /// The chopper: hinged behind the dock, its blade running towards the camera with the edge down, a grip at the
    /// near end. The root turns (raised, lowered) and carries the mesh-slicing blade along the edge and the
    /// trigger that meets wood blocks; the model sits under a knock joint that shudders about the hinge.
    /// </summary>
    static SwordController BuildSword(Scene scene)
    {
        var root = scene.CreateObject("Sword");
        root.Transform.Position = Layout.Hinge;
        root.Transform.Rotation = MathX.Euler(Layout.RaisedAngle, 0, 0);
        root.AddComponent<Rigidbody>(r => { r.IsKinematic = true; r.UseGravity = false; });
        float near = -SliceArt.BladeStart - SliceArt.BladeLength;
        var blade = root.AddComponent<Blade>(b =>
        {
            // From the near end to the hinge: with the chop going down, the cut's normal points right, so the
            // pieces come out left (past the blade) first.
            b.Hilt = new Vector3(0, SliceArt.EdgeY, near);
            b.Tip = new Vector3(0, SliceArt.EdgeY, -SliceArt.BladeStart);
            b.Edge = -Vector3.UnitY;
        });

        var trigger = scene.CreateObject("Sword Edge", root.Transform);
        trigger.Tag = SliceBlock.SwordTag;
        trigger.Transform.LocalPosition = new Vector3(0, SliceArt.EdgeY + SliceArt.BladeHeight * 0.5f, (near - SliceArt.BladeStart) * 0.5f);
        trigger.AddComponent<BoxCollider>(c => { c.Size = new Vector3(0.3f, SliceArt.BladeHeight, SliceArt.BladeLength); c.IsTrigger = true; });

        // The knock joint turns about its own z, set along the hinge; the model turns back into the sword's frame.
        var knock = scene.CreateObject("Knock", root.Transform);
        knock.Transform.LocalRotation = MathX.Euler(0, 90, 0);
        var animator = knock.AddComponent<Animator>().AddTrigger(SwordController.KnockTrigger, new UiClip("Knock", 0.55f, rotation:
        [
            new(0, 0), new(0.07f, 9f), new(0.2f, -5f), new(0.32f, 3f), new(0.44f, -1.2f), new(0.55f, 0),
        ]));
        animator.Enabled = false;
        var model = scene.CreateObject("Model", knock.Transform);
        model.Transform.LocalRotation = MathX.Euler(0, -90, 0);

        var steel = new Material("chopper steel") { Color = Color.Hex("#dfe5ec"), Specular = 0.95f, Shininess = 96f, Rim = 0.4f };
        var grip = new Material("chopper grip") { Color = Color.Hex("#5a3520"), MainTexture = SliceArt.Planks, Specular = 0.3f, Shininess = 22f };
        var brass = new Material("chopper brass") { Color = Color.Hex("#d8b04c"), Specular = 0.85f, Shininess = 70f, Rim = 0.3f };
        Part(scene, model, "Blade", SliceArt.Blade, steel, Vector3.Zero);
        Part(scene, model, "Guard", SliceArt.Guard, brass, new Vector3(0, SliceArt.EdgeY + SliceArt.BladeHeight * 0.55f, near - 0.06f));
        Part(scene, model, "Handle", SliceArt.Handle, grip, new Vector3(0, SliceArt.EdgeY + SliceArt.BladeHeight * 0.6f, near - 0.9f));
        Part(scene, model, "Hinge Bolt", SliceArt.Bolt, brass, Vector3.Zero);

        // The post the chopper is bolted to.
        var post = scene.CreateObject("Hinge Post");
        post.Transform.Position = new Vector3(Layout.SwordX + 0.42f, Layout.WaterY - 0.2f, Layout.Hinge.Z);
        post.Transform.LocalScale = new Vector3(1.2f, Layout.Hinge.Y + 0.3f - (Layout.WaterY - 0.2f), 1.2f);
        post.AddComponent<MeshRenderer>(r => { r.Mesh = SliceArt.Post; r.SharedMaterial = Wood("hinge post", Color.Hex("#c4a488")); });

        var controller = root.AddComponent<SwordController>(s =>
        {
            s.startXRotation = Layout.RaisedAngle;
            s.endXRotation = Layout.LoweredAngle;
            s.minSpeed = Layout.MinSpeed;
            s.maxSpeed = Layout.MaxSpeed;
            s.animator = animator;
            s.blade = blade;
            s.knockSource = root.AddComponent<AudioSource>(a => { a.Clip = GameAssets.Sounds.TryGet(SoundNames.WoodKnock); a.Volume = 0.85f; });
        });
        knock.AddComponent<SwordKnockEnd>(k => { k.sword = controller; k.animator = animator; });
        return controller;
    }

    static void Part(Scene scene, SceneObject parent, string name, Mesh mesh, Material material, Vector3 at)
    {
        var o = scene.CreateObject(name, parent.Transform);
        o.Transform.LocalPosition = at;
        o.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.SharedMaterial = material; });
    }
}
