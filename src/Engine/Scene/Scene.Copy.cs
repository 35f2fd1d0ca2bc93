using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Quellor.Engine;

public sealed partial class Scene
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> CopyFields = new();
    private static readonly ConcurrentDictionary<Type, Func<IList, Dictionary<object, object>, IList>> ListCopiers = new();
    private static readonly MethodInfo CopyListMethod = typeof(Scene).GetMethod(nameof(CopyList), BindingFlags.NonPublic | BindingFlags.Static)!;

    // A template's root name with "(Clone)" appended, made once per name: a level copies the same few templates over and over.
    private readonly Dictionary<string, string> cloneNames = new();

    // From each template object, transform and component to its copy; only used inside one copy, which
    // runs no game code until the map is done with, and emptied after.
    private readonly Dictionary<object, object> copyMap = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// Copies <paramref name="template"/> and its whole subtree, in child order. The copy goes under
    /// <paramref name="parent"/> (or the template's own parent) with the template's local placement, keeps
    /// each object's active flag, name (the root gets "(Clone)" appended), tag and layer, and gets a copy of
    /// every component with its field values. Fields that point at objects or components inside the
    /// template's subtree (also inside lists and arrays) are pointed at their copies; other references are
    /// shared. Lists and arrays are copied, so copies never share one.
    /// If the copy is active, every component's creation and enable call runs before this returns.
    /// </summary>
    public SceneObject Instantiate(SceneObject template, Transform? parent = null) =>
        InstantiateCore(template, parent, place: false, default, default);

    /// <summary>Copies a template and places the copy at a world position and rotation before its creation calls.</summary>
    public SceneObject Instantiate(SceneObject template, Vec3 position, System.Numerics.Quaternion rotation, Transform? parent = null) =>
        InstantiateCore(template, parent, place: true, position, rotation);

    private SceneObject InstantiateCore(SceneObject template, Transform? parent, bool place, Vec3 position, System.Numerics.Quaternion rotation)
    {
        var map = copyMap;
        var root = CopyTree(template, parent ?? template.Transform.Parent, map, isRoot: true);
        if (place)
        {
            root.Transform.Position = position;
            root.Transform.Rotation = rotation;
        }
        var objects = ScratchList<SceneObject>.Rent();
        root.CollectSelfAndDescendants(objects);
        var newComponents = ScratchList<Component>.Rent();
        foreach (var o in objects)
            newComponents.AddRange(o.ComponentList);
        ScratchList<SceneObject>.Return(objects);
        foreach (var c in newComponents)
            RemapFields(c, map);
        map.Clear();
        if (building)
        {
            ScratchList<Component>.Return(newComponents);
            return root;
        }

        // Creation for everything active, depth first, then the enables.
        foreach (var c in newComponents)
        {
            if (!c.IsCreated && c.GameObject.ActiveInHierarchy)
                CreateComponent(c, enable: false);
        }
        foreach (var c in newComponents)
        {
            if (c.IsCreated && c.IsActiveAndEnabled && !c.IsEnabledCalled)
                EnableComponent(c);
        }
        ScratchList<Component>.Return(newComponents);
        return root;
    }

    private SceneObject CopyTree(SceneObject src, Transform? parent, Dictionary<object, object> map, bool isRoot)
    {
        var o = new SceneObject(this, isRoot ? CloneName(src.Name) : src.Name)
        {
            Tag = src.Tag,
            Layer = src.Layer,
        };
        ObjectCount++;
        map[src] = o;
        map[src.Transform] = o.Transform;
        bool parentActive = parent?.GameObject.ActiveInHierarchy ?? true;
        o.SetActiveSilently(src.ActiveSelf, parentActive);
        if (parent is null)
            roots.Add(o);
        else
            o.Transform.SetParentSilently(parent);
        o.Transform.CopyLocalFrom(src.Transform);

        // Sized once: a copy knows how many components and children it will get.
        if (o.ComponentList.Capacity < src.ComponentList.Count)
            o.ComponentList.Capacity = src.ComponentList.Count;
        o.Transform.EnsureChildCapacity(src.Transform.ChildList.Count);
        // Components are attached without lifecycle calls; Instantiate runs them once the tree is complete.
        foreach (var c in src.ComponentList)
        {
            if (c.IsDestroyed)
                continue;
            var copy = c.CloneUnattached();
            map[c] = copy;
            copy.Attach(o);
            o.AddCopiedComponent(copy);
            copy.Order = componentOrder++;
            copy.Hooks = c.Hooks;
            components.Add(copy);
            componentsVersion++;
            stateVersion++;
        }
        foreach (var child in src.Transform.ChildList)
            CopyTree(child.GameObject, o.Transform, map, isRoot: false);
        return o;
    }

    private string CloneName(string name)
    {
        if (cloneNames.TryGetValue(name, out var cloned))
            return cloned;
        cloned = name + "(Clone)";
        // Names made at run time could be many: only the first few hundred are kept.
        if (cloneNames.Count < 256)
            cloneNames[name] = cloned;
        return cloned;
    }

    private static void RemapFields(Component c, Dictionary<object, object> map)
    {
        var fields = CopyFields.GetOrAdd(c.GetType(), static t =>
        {
            var list = new List<FieldInfo>();
            for (var type = t; type is not null && type != typeof(Component); type = type.BaseType)
            {
                foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (!f.FieldType.IsValueType && f.FieldType != typeof(string) && !typeof(Delegate).IsAssignableFrom(f.FieldType))
                        list.Add(f);
                }
            }
            return list.ToArray();
        });
        foreach (var f in fields)
        {
            var value = f.GetValue(c);
            if (value is null)
                continue;
            var mapped = MapValue(value, map);
            if (!ReferenceEquals(mapped, value))
                f.SetValue(c, mapped);
        }
    }

    private static object MapValue(object value, Dictionary<object, object> map)
    {
        if (map.TryGetValue(value, out var m))
            return m;
        var type = value.GetType();
        if (type.IsArray && value is Array arr)
        {
            var copy = (Array)arr.Clone();
            if (!type.GetElementType()!.IsValueType)
            {
                for (int i = 0; i < copy.Length; i++)
                {
                    var e = copy.GetValue(i);
                    if (e is not null && map.TryGetValue(e, out var me))
                        copy.SetValue(me, i);
                }
            }
            return copy;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) && value is IList list)
        {
            var copier = ListCopiers.GetOrAdd(type, static t =>
                CopyListMethod.MakeGenericMethod(t.GetGenericArguments()[0]).CreateDelegate<Func<IList, Dictionary<object, object>, IList>>());
            return copier(list, map);
        }
        return value;
    }

    // A list copied at its length, its items neither boxed nor walked through an enumerator object. Values
    // never stand for a copied object (the map holds objects, transforms and components), so they are
    // taken as they are.
    private static IList CopyList<T>(IList source, Dictionary<object, object> map)
    {
        var list = (List<T>)source;
        var copy = new List<T>(list.Count);
        if (typeof(T).IsValueType)
        {
            copy.AddRange(list);
            return copy;
        }
        foreach (var e in list)
            copy.Add(e is not null && map.TryGetValue(e, out var me) ? (T)me : e);
        return copy;
    }
}
