/*
 * Lets a prefab's copies be reused instead of destroyed and rebuilt. TryPark shuts a copy's tree
 * down, takes it out of _live and _objects and marks it destroyed, so references to it compare
 * equal to null; Revive reverses this from the state saved in recycledCopy. Copies made inside a
 * construction scope wait in _prewarmed until ParkPrewarmed handles them. DropParkedCopies ends
 * the parked lives with the OnDestroy hooks that parking leaves out.
 */
namespace Hopbeat.Platform;

/// <summary>Parking and reviving the copies of recycling prefabs (see <see cref="Prefab"/>).</summary>
public sealed partial class Engine
{
    /// <summary>
    /// Prefabs that have had a copy parked in this engine, listed once each, so that
    /// DropParkedCopies knows where to look.
    /// </summary>
    private readonly List<Prefab> _recyclingPrefabs = new();
    /// <summary>
    /// While set, TryPark refuses, and copies take the ordinary destroy path.
    /// </summary>
    private bool _unloading;

    private readonly List<GameObject> _prewarmed = new();

    /// <summary>Parks a fresh copy of a recycling prefab once it is awake: now, or at the end of the construction scope.</summary>
    internal void ParkWhenAwake(GameObject go)
    {
        if (_constructionDepth > 0)
        {
            _prewarmed.Add(go);
        }
        else if (!go.destroyed && !TryPark(go))
        {
            DestroyGameObject(go);
        }
    }

    /// <summary>
    /// Counts copies still waiting in _prewarmed, which TryPark has not yet handed to the prefab.
    /// </summary>
    internal int PrewarmsPending(Prefab prefab)
    {
        int n = 0;
        foreach (var go in _prewarmed)
        {
            if (go.recycledCopy?.prefab == prefab)
            {
                n++;
            }
        }
        return n;
    }

    private void ParkPrewarmed()
    {
        // Indexed, with Count read on every pass, because hooks run by parking may append further
        // copies; a foreach would throw on that.
        for (int i = 0; i < _prewarmed.Count; i++)
        {
            var go = _prewarmed[i];
            if (!go.destroyed && !TryPark(go))
            {
                DestroyGameObject(go);
            }
        }
        _prewarmed.Clear();
    }

    /// <summary>Parks a recycled copy instead of destroying it; false when it must be destroyed as usual.</summary>
    private bool TryPark(GameObject go)
    {
        var copy = go.recycledCopy;
        if (copy == null || copy.parked || _unloading || copy.engine != this || !copy.Intact())
        {
            return false;
        }
        // Asked before anything is torn down, so after a refusal the caller can still destroy the
        // object normally.
        if (!copy.prefab.TryKeep(go))
        {
            return false;
        }
        copy.parked = true;
        if (!_recyclingPrefabs.Contains(copy.prefab))
        {
            _recyclingPrefabs.Add(copy.prefab);
        }
        // Deactivating runs the OnDisable hooks and stops the tree's coroutines and invokes.
        if (go.activeSelf)
        {
            go.activeSelf = false;
            RefreshActivation(go);
        }
        var nodes = copy.nodes;
        for (int i = 0; i < nodes.Length; i++)
        {
            var node = nodes[i].gameObject;
            Tweens.KillTarget(node.transform);
            var list = node.components;
            for (int k = 0; k < list.Count; k++)
            {
                var c = list[k];
                // Catches components whose OnDisable is still owed after the deactivation above.
                // The flag is cleared first so the hook is not run twice.
                if (c.enabledCallbackDone)
                {
                    c.enabledCallbackDone = false;
                    Guard(c, "OnDisable", static x => x.OnDisable());
                }
                // Comes after OnDisable, so coroutines or invokes started by that hook are stopped
                // too.
                Coroutines.StopAll(c);
                Coroutines.CancelInvoke(c, null);
                c.destroyed = true;
                c.destroyQueued = false;
                if (c.liveIndex >= 0)
                {
                    // The slot is emptied, not removed, so the liveIndex of later components stays
                    // right; _deadComponents counts these holes.
                    _live[c.liveIndex] = null!;
                    c.liveIndex = -1;
                    _deadComponents++;
                }
            }
            node.destroyed = true;
            node.destroyQueued = false;
            node.persistent = false;
            node.registered = false;
            node.life++;
            _objects.Remove(node);
        }
        go.transform.SetParent(null, false);
        // Systems are told only once the whole tree is marked destroyed and detached, in a second
        // pass over the nodes.
        for (int i = 0; i < nodes.Length; i++)
        {
            for (int s = 0; s < _systems.Count; s++)
            {
                _systems[s].ObjectDestroyed(nodes[i].gameObject);
            }
        }
        return true;
    }

    /// <summary>Brings a parked copy back under <paramref name="parent"/> in its as-built state; false if it cannot come back here.</summary>
    internal bool Revive(GameObject go, Transform? parent)
    {
        var copy = go.recycledCopy;
        if (copy == null || !copy.parked || copy.engine != this)
        {
            return false;
        }
        copy.parked = false;
        var nodes = copy.nodes;
        // Runs on across nodes, because componentEnabled is one flat array: if the first node has
        // 2 components, the second node's flags start at index 2. This relies on nodes and
        // components keeping their saved order.
        int k = 0;
        for (int i = 0; i < nodes.Length; i++)
        {
            var t = nodes[i];
            var node = t.gameObject;
            node.destroyed = false;
            // The root is held inactive whatever was saved, so the tree does not come on half
            // restored; its own flag is applied at the end.
            node.activeSelf = i == 0 ? false : copy.activeSelf[i];
            node.layer = copy.layer[i];
            node.tag = copy.tag[i];
            t.localPosition = copy.localPosition[i];
            t.localRotation = copy.localRotation[i];
            t.localScale = copy.localScale[i];
            Register(node);
            var list = node.components;
            for (int c = 0; c < list.Count; c++)
            {
                var comp = list[c];
                comp.destroyed = false;
                comp.enabledField = copy.componentEnabled[k++];
                // Index and append go together: with 10 slots in _live, the component gets index
                // 10 and lands there.
                comp.liveIndex = _live.Count;
                _live.Add(comp);
            }
        }
        go.name = copy.prefab.cloneName;
        if (parent != null)
        {
            go.transform.SetParent(parent, false);
        }
        // Activation waits until the nodes are restored and the parent is set, so it is worked out
        // in the new place. A root saved as inactive stays off.
        if (copy.activeSelf[0])
        {
            go.activeSelf = true;
            RefreshActivation(go);
        }
        return true;
    }

    /// <summary>Drops every parked copy for good: their OnDestroy hooks run now.</summary>
    private void DropParkedCopies()
    {
        for (int p = 0; p < _recyclingPrefabs.Count; p++)
        {
            while (_recyclingPrefabs[p].TryTakeParked(out var go))
            {
                var copy = go!.recycledCopy!;
                copy.parked = false;
                // Without its record the object can no longer be parked or revived.
                go.recycledCopy = null;
                foreach (var t in copy.nodes)
                {
                    foreach (var c in t.gameObject.components)
                    {
                        // A component that never awoke gets no OnDestroy. OnDisable is not
                        // repeated, as parking has already dealt with it.
                        if (c.awoken)
                        {
                            Guard(c, "OnDestroy", static x => x.OnDestroy());
                        }
                    }
                }
            }
        }
        _recyclingPrefabs.Clear();
    }
}
