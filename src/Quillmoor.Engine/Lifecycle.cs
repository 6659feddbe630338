/*
 * Turns changes to objects and components into handler calls in a fixed order: awake, enable,
 * disable, destroy. GameObject.SetActive enters through HierarchyActiveChanged and an attached
 * component through Activate, while the DestroyNow overloads take things down. Progress is kept in
 * flags on each component, changed before the matching handler runs, so a handler that re-enters
 * finds the step already taken.
 */
namespace Quillmoor.Engine;

/// <summary>The lifecycle calls, kept in one place so their order is the same everywhere.</summary>
internal static class Lifecycle
{
    public static void Activate(Component c)
    {
        if (c.destroyed) return;
        if (!c.awoken)
        {
            c.awoken = true;
            c.InvokeAwake();
        }
        // Checked after awake, since that handler may have disabled, hidden or destroyed the
        // component.
        if (c.enabled && !c.enabledCalled && c.gameObject.activeInHierarchy && !c.destroyed) Enable(c);
    }

    public static void Enable(Component c)
    {
        c.enabledCalled = true;
        c.InvokeOnEnable();
        if (!c.started) c.gameObject.world.startQueue.Add(c);
    }

    public static void Disable(Component c)
    {
        if (!c.enabledCalled) return;
        c.enabledCalled = false;
        c.InvokeOnDisable();
    }

    public static void HierarchyActiveChanged(GameObject go, bool active)
    {
        // Snapshot first: handlers may add or remove children.
        var list = new List<GameObject>();
        Collect(go, list, active);
        foreach (var o in list)
        {
            // An earlier handler in this loop may have hidden this object again.
            if (active && !o.activeInHierarchy) continue;
            foreach (var c in o.components.ToArray())
            {
                if (active) Activate(c);
                else
                {
                    o.world.coroutines.StopAll(c);
                    Disable(c);
                }
            }
        }
    }

    private static void Collect(GameObject go, List<GameObject> list, bool active)
    {
        // When hiding, the root's own flag is already false, so it is let in by the second test.
        // Hiding A with children B (active) and C (inactive) lists A and B; C was inactive before.
        if (go != null && (go.activeSelf || !active)) list.Add(go);
        foreach (var child in go!.transform.children.ToArray())
            if (child.gameObject.activeSelf) Collect(child.gameObject, list, active);
    }

    public static void DestroyNow(GameObject go)
    {
        if (go.destroyed) return;
        var all = new List<GameObject>();
        CollectAll(go, all);
        bool wasActive = go.activeInHierarchy;
        foreach (var o in all)
            foreach (var c in o.components.ToArray())
            {
                o.world.coroutines.StopAll(c);
                if (wasActive) Disable(c);
            }
        // The whole subtree is marked before the first destroy handler, and Reshaped drops cached
        // active answers, so handlers see every object in it as gone.
        foreach (var o in all) o.destroyed = true;
        go.world.Reshaped();
        foreach (var o in all)
            foreach (var c in o.components.ToArray())
            {
                c.destroyed = true;
                if (c.awoken) c.InvokeOnDestroy();
            }
        // Unlinked last, so destroy handlers can still walk up to the parent.
        var parent = go.transform.parent;
        if (parent != null) parent.children.Remove(go.transform);
        else go.world.roots.Remove(go);
        go.world.Reshaped();
    }

    public static void DestroyNow(Component c)
    {
        if (c.destroyed) return;
        c.gameObject.world.coroutines.StopAll(c);
        if (c.gameObject.activeInHierarchy) Disable(c);
        c.destroyed = true;
        if (c.awoken) c.InvokeOnDestroy();
        c.gameObject.components.Remove(c);
        c.gameObject.world.Reshaped();
    }

    private static void CollectAll(GameObject go, List<GameObject> list)
    {
        list.Add(go);
        foreach (var child in go.transform.children) CollectAll(child.gameObject, list);
    }
}
