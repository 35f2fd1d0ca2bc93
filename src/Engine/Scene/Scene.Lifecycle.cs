/*
 * Takes each component through its life: registered, created, enabled, started, and at the end
 * disabled and destroyed. IsCreated, IsEnabledCalled and IsStarted are set before the matching
 * hook runs, so a hook that re-enters these methods does not repeat its own step. First starts
 * wait in pendingStarts for RunFrame, and destruction waits in two queues that FlushDestroyed
 * empties after the frame's passes, or at once outside a frame. Raising componentsVersion makes
 * RunPass refill its lists; raising stateVersion makes it, and MainCamera, look again at who is
 * live.
 */
namespace Quellor.Engine;

public sealed partial class Scene
{
    internal void RegisterComponent(Component c)
    {
        c.Order = componentOrder++;
        c.Hooks = Component.FrameHooksOf(c.GetType());
        components.Add(c);
        componentsVersion++;
        stateVersion++;
        // Build creates and enables these once the builder has returned, so that objects made
        // later in the builder already exist when the first creation call runs.
        if (building)
            return;
        // A component added to an inactive object stays uncreated until OnComponentActivated finds
        // it.
        if (c.GameObject.ActiveInHierarchy)
            CreateComponent(c, enable: true);
    }

    /// <summary>
    /// Build passes enable as false so that all its creation calls come before its enable calls;
    /// elsewhere the two follow each other directly.
    /// </summary>
    private void CreateComponent(Component c, bool enable)
    {
        c.IsCreated = true;
        Call(c, ComponentHooks.Create);
        // The creation hook may already have led to EnableComponent, which queues the start too;
        // StartQueued keeps the component in the queue once. A disabled component is queued as
        // well, and RunPendingStarts drops it until it is enabled.
        if (!c.StartQueued && !c.IsStarted)
        {
            c.StartQueued = true;
            pendingStarts.Add(c);
        }
        if (enable && c.IsActiveAndEnabled && !c.IsEnabledCalled)
            EnableComponent(c);
    }

    private void EnableComponent(Component c)
    {
        c.IsEnabledCalled = true;
        // One that waited inactive or disabled for its first start is queued again now that it can have it.
        if (c.IsCreated && !c.IsStarted && !c.StartQueued)
        {
            c.StartQueued = true;
            pendingStarts.Add(c);
        }
        Call(c, ComponentHooks.Enable);
    }

    private void DisableComponent(Component c)
    {
        // Keeps the calls paired: a disable call goes out only after an enable call, so
        // FlushDestroyed can call this on a component that is already disabled.
        if (!c.IsEnabledCalled)
            return;
        c.IsEnabledCalled = false;
        Call(c, ComponentHooks.Disable);
    }

    internal void OnComponentActivated(Component c)
    {
        if (c.IsDestroyed || building)
            return;
        // First activation of an object that was inactive when the component was registered or
        // when Build ran; creation then also does the enabling.
        if (!c.IsCreated)
        {
            CreateComponent(c, enable: true);
            return;
        }
        if (c.IsActiveAndEnabled && !c.IsEnabledCalled)
            EnableComponent(c);
    }

    internal void OnComponentDeactivated(Component c)
    {
        // A destroyed component gets its disable call from FlushDestroyed, just before its destroy
        // call.
        if (c.IsDestroyed)
            return;
        DisableComponent(c);
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        // Comes before the early return, because the main camera lookup and the live lists depend
        // on the enabled state even when no hook is due.
        NoteStateChanged();
        if (c.IsDestroyed || building || !c.IsCreated)
            return;
        if (c.IsActiveAndEnabled)
        {
            if (!c.IsEnabledCalled)
                EnableComponent(c);
        }
        else
        {
            DisableComponent(c);
        }
    }

    /// <summary>Runs the first-start calls of components that are active and enabled and not yet started.</summary>
    private void RunPendingStarts()
    {
        // Starts can create objects whose starts should also run before the frame goes on.
        for (int guard = 0; guard < 16 && pendingStarts.Count > 0; guard++)
        {
            // Works on a copy, since a start hook can add to pendingStarts. If A's start creates
            // B, B starts in the second round; in a chain of 17 such starts the last one waits for
            // the next call, as 16 rounds is the limit.
            var batch = ScratchList<Component>.Rent();
            batch.AddRange(pendingStarts);
            pendingStarts.Clear();
            bool progressed = false;
            foreach (var c in batch)
            {
                if (c.IsDestroyed)
                    continue;
                // Not startable now: it leaves the queue and comes back when it is enabled (see EnableComponent).
                if (!c.IsActiveAndEnabled)
                {
                    c.StartQueued = false;
                    continue;
                }
                c.StartQueued = false;
                // Set before the hook, so a start that throws is logged and not tried again.
                c.IsStarted = true;
                // A started component joins the per-frame passes.
                stateVersion++;
                progressed = true;
                Call(c, ComponentHooks.Start);
            }
            ScratchList<Component>.Return(batch);
            if (!progressed)
                break;
        }
    }

    /// <summary>
    /// Destroys an object and its subtree at the end of the frame (at once when no frame is running).
    /// Its tweens are cancelled and its components' delayed calls and routines never run again.
    /// </summary>
    public void Destroy(SceneObject obj)
    {
        if (obj.IsDestroyed)
            return;
        Destructions++;
        // Marked at once, though removal may wait: code later in the same frame already sees
        // IsDestroyed, and a second Destroy does nothing.
        MarkDestroyed(obj);
        destroyQueue.Add(obj);
        if (!inFrame && !building)
            FlushDestroyed();
    }

    /// <summary>Destroys one component at the end of the frame.</summary>
    public void Destroy(Component c)
    {
        if (c.IsDestroyed)
            return;
        Destructions++;
        c.IsDestroyed = true;
        // It leaves the per-frame passes at once.
        stateVersion++;
        c.CancelAllScheduled();
        c.StopAllRoutines();
        componentDestroyQueue.Add(c);
        if (!inFrame && !building)
            FlushDestroyed();
    }

    /// <summary>
    /// Cancels the whole subtree's delayed calls, routines and tweens, then flags its objects.
    /// Hooks and removal from the lists are left to FlushDestroyed.
    /// </summary>
    private void MarkDestroyed(SceneObject obj)
    {
        var all = ScratchList<SceneObject>.Rent();
        obj.CollectSelfAndDescendants(all);
        foreach (var o in all)
        {
            if (o.IsDestroyed)
                continue;
            foreach (var c in o.ComponentList)
            {
                c.CancelAllScheduled();
                c.StopAllRoutines();
            }
            Tweens.CancelAll(o);
        }
        ScratchList<SceneObject>.Return(all);
        // Flag after the walk so disable calls still see a live object.
        all = ScratchList<SceneObject>.Rent();
        obj.CollectSelfAndDescendants(all);
        foreach (var o in all)
            o.IsDestroyed = true;
        ScratchList<SceneObject>.Return(all);
    }

    private void FlushDestroyed()
    {
        // Each queue is copied and cleared before any hook runs. A hook that calls Destroy outside
        // a frame flushes again from inside this loop, and that inner flush must find only the new
        // entries.
        while (destroyQueue.Count > 0 || componentDestroyQueue.Count > 0)
        {
            var objs = ScratchList<SceneObject>.Rent();
            objs.AddRange(destroyQueue);
            destroyQueue.Clear();
            var all = ScratchList<SceneObject>.Rent();
            foreach (var obj in objs)
            {
                all.Clear();
                obj.CollectSelfAndDescendants(all);
                foreach (var o in all)
                {
                    foreach (var c in o.ComponentList)
                    {
                        // A component whose object was never active was never created, so it gets
                        // neither a disable nor a destroy call.
                        if (c.IsCreated)
                        {
                            DisableComponent(c);
                            Call(c, ComponentHooks.Destroy);
                        }
                        c.IsDestroyed = true;
                        c.OnRemovedFromScene();
                    }
                    ObjectCount--;
                }
                // Parent must be read before the detach below. Detaching before the next subtree
                // is collected matters when a child and then its parent are destroyed in one
                // frame: the child, queued first, must not be walked and counted again with the
                // parent.
                if (obj.Transform.Parent is null)
                    roots.Remove(obj);
                obj.Transform.DetachFromParentForDestroy();
            }
            ScratchList<SceneObject>.Return(all);
            ScratchList<SceneObject>.Return(objs);
            var comps = ScratchList<Component>.Rent();
            comps.AddRange(componentDestroyQueue);
            componentDestroyQueue.Clear();
            foreach (var c in comps)
            {
                // When the object was destroyed too, the object pass has already made these calls.
                if (c.IsCreated && !c.GameObject.IsDestroyed)
                {
                    DisableComponent(c);
                    Call(c, ComponentHooks.Destroy);
                }
                c.OnRemovedFromScene();
                c.GameObject.RemoveComponentInternal(c);
            }
            ScratchList<Component>.Return(comps);
            // Removes by flag in one sweep, covering both queues. The versions move only if
            // something left, so the per-frame lists are not refilled for nothing.
            if (components.RemoveAll(static c => c.IsDestroyed) > 0)
            {
                componentsVersion++;
                stateVersion++;
            }
            pendingStarts.RemoveAll(static c => c.IsDestroyed);
        }
    }

    internal void RootParentChanged(SceneObject obj, bool isRoot)
    {
        if (isRoot)
        {
            // An object that is already a root keeps its place; one that becomes a root goes to
            // the end, which sets the order of Roots and of Find.
            if (!roots.Contains(obj))
                roots.Add(obj);
        }
        else
        {
            roots.Remove(obj);
        }
    }

    /// <summary>Runs one of a component's calls; an exception is logged at error level and the frame goes on.</summary>
    internal static void Call(Component c, ComponentHooks hook)
    {
        try
        {
            switch (hook)
            {
                case ComponentHooks.Create:
                    c.OnCreate();
                    break;
                case ComponentHooks.Enable:
                    c.OnEnable();
                    break;
                case ComponentHooks.Disable:
                    c.OnDisable();
                    break;
                case ComponentHooks.Start:
                    c.OnStart();
                    break;
                case ComponentHooks.Update:
                    c.OnUpdate();
                    break;
                case ComponentHooks.LateUpdate:
                    c.OnLateUpdate();
                    break;
                case ComponentHooks.FixedStep:
                    c.OnFixedStep();
                    break;
                case ComponentHooks.Destroy:
                    c.OnDestroy();
                    break;
            }
        }
        catch (Exception e)
        {
            // The caller's flags stay as set: a component whose creation hook threw still counts
            // as created and goes on to be enabled and started.
            LogException(c, HookName(hook), e);
        }
    }

    /// <summary>
    /// The name is not read from a destroyed component; the log shows "(destroyed)" in its place.
    /// RunDueScheduled also reports failed delayed calls through here.
    /// </summary>
    internal static void LogException(Component c, string what, Exception e) =>
        Log.Error($"Exception in {what} of {c.GetType().Name} on '{(c.IsDestroyed ? "(destroyed)" : c.Name)}': {e}");

    private static string HookName(ComponentHooks hook) => hook switch
    {
        ComponentHooks.Create => "creation",
        ComponentHooks.Enable => "enable",
        ComponentHooks.Disable => "disable",
        ComponentHooks.Start => "start",
        ComponentHooks.Update => "update",
        ComponentHooks.LateUpdate => "late update",
        ComponentHooks.FixedStep => "fixed step",
        _ => "destroy",
    };
}
