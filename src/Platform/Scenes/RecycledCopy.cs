/*
 * Takes a snapshot of a prefab copy's object tree when the copy is built, and later tells whether
 * the tree still has that shape. The constructor flattens the hierarchy depth-first into parallel
 * arrays that share one index per object, except componentEnabled, which runs on across objects.
 * Intact compares the live tree with the recorded structure only, so transforms, active flags,
 * layers and tags may differ from the snapshot and still pass.
 */
using System.Numerics;

namespace Hopbeat.Platform;

/// <summary>
/// The as-built state of one copy of a recycling prefab: every object of its tree in order (root
/// first, each parent before its children), with what a reused copy gets back.
/// </summary>
internal sealed class RecycledCopy
{
    public readonly Prefab prefab;
    public readonly Engine engine;
    public readonly Transform[] nodes;
    /// <summary>
    /// Index into nodes of each object's parent, -1 for the root; a parent's index is smaller than
    /// those of its children.
    /// </summary>
    public readonly int[] parentIndex;
    public readonly int[] componentCount;
    public readonly Vector3[] localPosition;
    public readonly Quaternion[] localRotation;
    public readonly Vector3[] localScale;
    public readonly bool[] activeSelf;
    public readonly int[] layer;
    public readonly string[] tag;
    /// <summary>
    /// One flat run of flags, in node order and then component order. With component counts 2, 0
    /// and 3, the third node's flags sit at 2 to 4, so a reader must walk it in the constructor's
    /// order.
    /// </summary>
    public readonly bool[] componentEnabled;

    /// <summary>Set while the copy waits in its prefab's store.</summary>
    public bool parked;

    public RecycledCopy(Prefab prefab, Engine engine, GameObject root)
    {
        this.prefab = prefab;
        this.engine = engine;
        var list = new List<Transform>();
        var parents = new List<int>();
        Collect(root.transform, -1, list, parents);
        nodes = list.ToArray();
        parentIndex = parents.ToArray();
        int n = nodes.Length;
        componentCount = new int[n];
        localPosition = new Vector3[n];
        localRotation = new Quaternion[n];
        localScale = new Vector3[n];
        activeSelf = new bool[n];
        layer = new int[n];
        tag = new string[n];
        int components = 0;
        for (int i = 0; i < n; i++)
        {
            var t = nodes[i];
            var go = t.gameObject;
            componentCount[i] = go.components.Count;
            components += go.components.Count;
            localPosition[i] = t.localPosition;
            localRotation[i] = t.localRotation;
            localScale[i] = t.localScale;
            activeSelf[i] = go.activeSelf;
            layer[i] = go.layer;
            tag[i] = go.tag;
        }
        componentEnabled = new bool[components];
        int k = 0;
        for (int i = 0; i < n; i++)
        {
            foreach (var c in nodes[i].gameObject.components)
            {
                componentEnabled[k++] = c.enabledField;
            }
        }
    }

    private static void Collect(Transform t, int parent, List<Transform> into, List<int> parents)
    {
        // Taken before the add, so it is this object's own index and the children can record it. A
        // root with children A and B, where A has a child C, gives root, A, C, B with parents -1,
        // 0, 1, 0.
        int me = into.Count;
        into.Add(t);
        parents.Add(parent);
        for (int i = 0; i < t.children.Count; i++)
        {
            Collect(t.children[i], me, into, parents);
        }
    }

    /// <summary>Whether the tree still has exactly the objects and components it was built with.</summary>
    public bool Intact()
    {
        // Catches added objects, which the loop below can't see because it visits only recorded
        // nodes.
        if (CountTree(nodes[0]) != nodes.Length)
        {
            return false;
        }
        for (int i = 0; i < nodes.Length; i++)
        {
            var go = nodes[i].gameObject;
            if (go.destroyed || go.components.Count != componentCount[i])
            {
                return false;
            }
            // The root is skipped: it has no recorded parent, so the copy may hang anywhere.
            if (i > 0 && !ReferenceEquals(nodes[i].parent, nodes[parentIndex[i]]))
            {
                return false;
            }
            foreach (var c in go.components)
            {
                // The count alone would pass a component that is marked destroyed but still
                // listed.
                if (c.destroyed)
                {
                    return false;
                }
            }
        }
        return true;
    }

    private static int CountTree(Transform t)
    {
        int n = 1;
        for (int i = 0; i < t.children.Count; i++)
        {
            n += CountTree(t.children[i]);
        }
        return n;
    }
}
