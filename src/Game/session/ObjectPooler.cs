using Zest.Platform;

namespace Zest.Game.Session;

/// <summary>
/// Pre-clones objects from templates so a new one can be taken at any moment without cloning a mesh
/// mid-drag. Clones are filed by their template's tag; taken objects are never given back.
/// </summary>
public sealed class ObjectPooler : Component
{
    /// <summary>The running host's one; the engine drops it when it is destroyed with its scene or host.</summary>
    public static ObjectPooler? Instance { get => HostInstances.Get<ObjectPooler>(); private set => HostInstances.Set(value); }

    /// <summary>What to pre-clone.</summary>
    public sealed class ObjectPoolItem
    {
        public int amountToPool;
        public SceneObject? objectToPool;
        public bool shouldExpand;
    }

    public List<ObjectPoolItem> itemsToPool = new();
    public Dictionary<string, Stack<SceneObject>> pooledObjects = new();
    public Dictionary<string, ObjectPoolItem> expandableObjects = new();

    protected override void OnCreated() => Instance = this;

    public void init()
    {
        expandableObjects = new Dictionary<string, ObjectPoolItem>();
        pooledObjects = new Dictionary<string, Stack<SceneObject>>();
        foreach (var item in itemsToPool)
        {
            if (item.objectToPool == null) continue;
            var tag = item.objectToPool.Tag;
            if (!pooledObjects.ContainsKey(tag))
            {
                if (item.shouldExpand) expandableObjects[tag] = item;
                pooledObjects[tag] = new Stack<SceneObject>();
            }
            Fill(item, pooledObjects[tag]);
        }
    }

    /// <summary>An inactive clone whose template has this tag, or null when there is none and none can be made.</summary>
    public SceneObject? GetPooledObject(string tag)
    {
        if (!pooledObjects.TryGetValue(tag, out var stack)) return null;
        if (stack.Count == 0)
        {
            if (!expandableObjects.TryGetValue(tag, out var item)) return null;
            Fill(item, pooledObjects[item.objectToPool!.Tag]);
            if (stack.Count == 0) return null;
        }
        return stack.Pop();
    }

    void Fill(ObjectPoolItem item, Stack<SceneObject> stack)
    {
        for (int i = 0; i < item.amountToPool; i++)
        {
            var template = item.objectToPool!;
            var clone = Scene.Instantiate(template);
            // A root clone copies the template's local placement; a parented template's is relative to its parent.
            clone.Transform.Position = template.Transform.Position;
            clone.Transform.Rotation = template.Transform.Rotation;
            clone.SetActive(false);
            stack.Push(clone);
        }
    }
}
