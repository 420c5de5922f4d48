/*
 * Clone takes one of two routes: an object with a prefab is built anew by it, and any other is
 * copied in three passes. CopyHierarchy walks the tree, making objects and shallow component
 * copies and recording each source with its copy in a shared map; RemapFields then redirects
 * fields through that map; waking comes last. The order matters, since a field may refer to an
 * object that the walk reaches only later.
 */
namespace Mainline.Engine;

/// <summary>
/// Copies game objects. Objects built by a prefab factory are rebuilt by that factory;
/// others are copied member by member (components are shallow-copied, references into
/// the copied hierarchy are remapped to the copies).
/// </summary>
internal static class Cloner
{
    public static GameObject Clone(GameObject original, Transform? parent)
    {
        if (original.Prefab is { } prefab)
        {
            using var scope = EngineContext.Current.Objects.BeginBuild();
            var built = prefab.Build(parent);
            var ot = original.Transform;
            // Only the local position, rotation, scale and active flag carry over from the
            // original; other changes made to it since it was built are not copied.
            built.Transform.LocalPosition = ot.LocalPosition;
            built.Transform.LocalRotation = ot.LocalRotation;
            built.Transform.LocalScale = ot.LocalScale;
            built.SetActive(original.ActiveSelf);
            return built;
        }

        // Keys compare by reference, so two distinct objects cannot share an entry, whatever
        // equality their types define.
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var ctx = EngineContext.Current;
        var root = CopyHierarchy(original, parent, map, ctx);
        // Remap references that point inside the copied hierarchy, then wake the copies.
        foreach (var (src, dst) in map)
            if (src is Component sc && dst is Component dc)
                RemapFields(sc, dc, map);
        ctx.Objects.WakeHierarchy(root);
        return root;
    }

    private static GameObject CopyHierarchy(GameObject src, Transform? parent, Dictionary<EngineObject, EngineObject> map, EngineContext ctx)
    {
        // Registration waits until the tag, layer, active flag, transform and parent are set.
        var dst = new GameObject(src.Name, src.Transform.CloneEmpty(), register: false)
        {
            Tag = src.Tag,
            Layer = src.Layer,
        };
        dst.SetActiveSilently(src.ActiveSelf);
        map[src] = dst;
        // The component loop below skips transforms, so the pair is recorded here; without it,
        // fields that refer to a copied transform would keep pointing at the source.
        map[src.Transform] = dst.Transform;
        src.Transform.CopyTo(dst.Transform);
        dst.Transform.SetParent(parent, false);
        ctx.Objects.Register(dst);
        foreach (var c in src.ComponentsInternal)
        {
            if (c is Transform) continue;
            var copy = c.ShallowCopy();
            copy.AttachSilently(dst);
            map[c] = copy;
        }
        for (int i = 0; i < src.Transform.ChildCount; i++)
            CopyHierarchy(src.Transform.GetChild(i).GameObject, dst.Transform, map, ctx);
        return dst;
    }

    private static void RemapFields(Component src, Component dst, Dictionary<EngineObject, EngineObject> map)
    {
        // GetFields omits private fields of base types, so each level is read on its own. Stopping
        // before Component keeps the owner set by AttachSilently.
        for (var type = dst.GetType(); type is not null && type != typeof(Component); type = type.BaseType)
        {
            foreach (var f in type.GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public |
                                             System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly && f.FieldType.IsValueType) continue;
                var v = f.GetValue(src);
                if (v is EngineObject eo && map.TryGetValue(eo, out var mapped))
                    f.SetValue(dst, mapped);
                else if (v is EngineObject[] arr)
                {
                    // The shallow copy still shares its array with the source, so a new one is
                    // filled. With A inside the hierarchy and X outside, [A, X] becomes [copy of
                    // A, X].
                    var copy = (EngineObject[])arr.Clone();
                    for (int i = 0; i < copy.Length; i++)
                        if (copy[i] is { } e && map.TryGetValue(e, out var m)) copy[i] = m;
                    f.SetValue(dst, copy);
                }
                else if (v is System.Collections.IList list && v.GetType().IsGenericType &&
                         typeof(EngineObject).IsAssignableFrom(v.GetType().GetGenericArguments()[0]))
                {
                    var copy = (System.Collections.IList)Activator.CreateInstance(v.GetType())!;
                    foreach (var item in list)
                        copy.Add(item is EngineObject e && map.TryGetValue(e, out var m) ? m : item);
                    f.SetValue(dst, copy);
                }
            }
        }
    }
}
