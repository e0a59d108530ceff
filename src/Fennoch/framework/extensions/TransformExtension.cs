using Engine;

namespace Velm;

public static class TransformExtension
{
    /// <summary>Destroys every direct child at once (not at the end of the frame).</summary>
    public static void Clear(this Transform transform)
    {
        var children = new SceneObject[transform.ChildCount];
        for (int i = 0; i < children.Length; i++) children[i] = transform.GetChild(i).SceneObject;
        foreach (var child in children) child.World.DestroyImmediate(child);
    }

    /// <summary>Sets the active flag of every direct child, in child order.</summary>
    public static void SetChildrenActivate(this Transform transform, bool activated)
    {
        for (int i = 0; i < transform.ChildCount; i++) transform.GetChild(i).SceneObject.SetActive(activated);
    }
}
