/*
 * Builds the scene tree and holds each node's components. A scene creates the node and then
 * parents it; AddComponent ties a component to its node and registers it with the scene, whose
 * lists drive the frame loop. Parent and child links change only in SetParent, which keeps both
 * sides in step, and activity and Transform's world poses are worked out by walking those links
 * upwards.
 */
namespace DesertRun.Engine;

/// <summary>A node of the scene: a name, a tag, an active flag, a transform and its components.</summary>
public sealed class GameObject
{
    private readonly List<Component> components = new(4);
    private readonly List<GameObject> children = new(2);
    private GameObject? parent;

    internal GameObject(Scene scene, string name)
    {
        Scene = scene;
        Name = name;
        Transform = new Transform(this);
    }

    public Scene Scene { get; }

    public string Name { get; set; }

    public string Tag { get; set; } = "Untagged";

    public Transform Transform { get; }

    public bool ActiveSelf { get; private set; } = true;

    /// <summary>Active itself and every one of its parents.</summary>
    public bool ActiveInHierarchy
    {
        // Computed on each read, so deactivating a parent silences its whole subtree while the
        // descendants keep their own flags.
        get
        {
            for (var o = this; o != null; o = o.parent)
            {
                if (!o.ActiveSelf)
                {
                    return false;
                }
            }

            return true;
        }
    }

    public GameObject? Parent => parent;

    public int ChildCount => children.Count;

    public GameObject GetChild(int index) => children[index];

    public int ComponentCount => components.Count;

    public Component GetComponentAt(int index) => components[index];

    public void SetActive(bool value) => ActiveSelf = value;

    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    /// <summary>
    /// Returns the first match in the order added; T may be a base class or an interface.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
        {
            if (c is T t)
            {
                return t;
            }
        }

        return null;
    }

    /// <summary>
    /// Searches depth first, inactive objects included: a first child's descendants come before the
    /// second child.
    /// </summary>
    public T? GetComponentInChildren<T>() where T : class
    {
        var own = GetComponent<T>();
        if (own != null)
        {
            return own;
        }

        foreach (var child in children)
        {
            var found = child.GetComponentInChildren<T>();
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        // Attached before registering, because the component's GameObject and Scene throw until it
        // has an owner.
        component.Attach(this);
        components.Add(component);
        Scene.Register(component);
        return component;
    }

    /// <summary>Re-parents keeping the local pose (as built in code, not the world pose).</summary>
    public void SetParent(GameObject? newParent)
    {
        // Starts at the new parent itself and runs before any link changes, so a refused call
        // leaves the tree intact. With A over B over C, A.SetParent(C) visits C, B, A and throws.
        for (var p = newParent; p != null; p = p.parent)
        {
            if (p == this)
            {
                throw new InvalidOperationException("an object cannot be its own ancestor");
            }
        }

        parent?.children.Remove(this);
        parent = newParent;
        // Appends, so setting the same parent again moves the object last among its siblings.
        newParent?.children.Add(this);
    }

    public override string ToString() => Name;
}
