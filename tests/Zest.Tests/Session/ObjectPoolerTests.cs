/*
 * Tests the object pool through a live scene, because the pool makes its clones as scene objects.
 * Each test creates inactive templates, adds them to itemsToPool, and calls init, which makes the
 * clones; after that, objects are taken by tag. The number of root objects in the scene shows
 * whether a request reused a clone or made new ones.
 */
using System.Numerics;
using Zest.Game.Session;
using Zest.Platform;

namespace Zest.Tests.Session;

public sealed class ObjectPoolerTests : IDisposable
{
    readonly HeadlessHost _host = new();
    ObjectPooler _pool = null!;

    public ObjectPoolerTests()
    {
        _host.Scenes.Register("T", s => _pool = s.CreateObject("Pool").AddComponent<ObjectPooler>());
        _host.Start("T");
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The template is itself a root object of the scene and is included in ObjectCount, so tests
    /// create their templates and call init before noting a starting count.
    /// </summary>
    SceneObject Template(string tag)
    {
        var t = _host.ActiveScene.CreateObject("tpl-" + tag);
        t.Tag = tag;
        t.SetActive(false);
        return t;
    }

    int ObjectCount => _host.ActiveScene.RootObjects.Count;

    [Fact]
    public void An_expandable_tag_refills_with_a_batch_when_it_runs_dry()
    {
        _pool.itemsToPool.Add(new ObjectPooler.ObjectPoolItem { amountToPool = 20, objectToPool = Template("peel"), shouldExpand = true });
        _pool.init();
        // Counted after init, so the first 20 clones are already included. Taking those 20 leaves
        // the count alone; the 21st request finds the pool empty and adds a whole batch of 20, not
        // a single object.
        int before = ObjectCount;
        var taken = Enumerable.Range(0, 20).Select(_ => _pool.GetPooledObject("peel")!).ToList();
        Assert.Equal(20, taken.Distinct().Count());
        Assert.All(taken, o => Assert.False(o.ActiveSelf));
        Assert.Equal(before, ObjectCount);
        Assert.NotNull(_pool.GetPooledObject("peel"));
        Assert.Equal(before + 20, ObjectCount);
    }

    [Fact]
    public void A_fixed_tag_runs_dry_an_unknown_tag_gives_none_and_the_first_item_decides_expansion()
    {
        _pool.itemsToPool.Add(new ObjectPooler.ObjectPoolItem { amountToPool = 2, objectToPool = Template("a") });
        // Both items use tag "a", so their 2 + 1 clones go into one stack and three requests
        // succeed. The fourth gives null although this item may expand, because the first item
        // with the tag decides.
        _pool.itemsToPool.Add(new ObjectPooler.ObjectPoolItem { amountToPool = 1, objectToPool = Template("a"), shouldExpand = true });
        _pool.init();
        int before = ObjectCount;
        Assert.NotNull(_pool.GetPooledObject("a"));
        Assert.NotNull(_pool.GetPooledObject("a"));
        Assert.NotNull(_pool.GetPooledObject("a")); // the second item's clone shares the stack
        Assert.Null(_pool.GetPooledObject("a"));     // not refilled: the first item was not expandable
        Assert.Null(_pool.GetPooledObject("nothing"));
        Assert.Equal(before, ObjectCount);
    }

    [Fact]
    public void Clones_of_a_parented_template_stand_where_the_template_stands_with_no_parent()
    {
        var parent = _host.ActiveScene.CreateObject("holder");
        parent.Transform.Position = new Vector3(3, -2, 5);
        // The turned and shifted parent makes the template's world pose differ from its local one.
        // A clone that copied the local values would stand at (1, 0, 0), far from the template,
        // and the comparison would fail.
        parent.Transform.Rotation = MathX.Euler(0, 90, 0);
        var template = Template("strip");
        template.Transform.SetParent(parent.Transform, false);
        template.Transform.LocalPosition = new Vector3(1, 0, 0);
        template.Transform.LocalRotation = MathX.Euler(30, 0, 0);
        _pool.itemsToPool.Add(new ObjectPooler.ObjectPoolItem { amountToPool = 2, objectToPool = template });
        _pool.init();
        var clone = _pool.GetPooledObject("strip")!;
        Assert.Null(clone.Transform.Parent);
        // Small tolerances are used because the world pose is the product of several float
        // rotations.
        Assert.True(Vector3.Distance(template.Transform.Position, clone.Transform.Position) < 1e-4f, $"{clone.Transform.Position} vs {template.Transform.Position}");
        Assert.True(MathX.Angle(template.Transform.Rotation, clone.Transform.Rotation) < 0.01f);
    }
}
