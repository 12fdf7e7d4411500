/*
 * Duplicates an entity tree in two passes. The first builds new entities and raw component copies,
 * recording each source and its copy in a map; the second walks the copied components and uses the
 * finished map to redirect their fields. Only then is the root parented, placed and, in a live
 * scene, activated. Reflection results are cached per component type and shared by all copies.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;

namespace ParkDrive.Platform;

/// <summary>
/// Deep copies of entity trees. Every component is copied field by field; a field, array or
/// list that refers to an entity or component inside the copied tree is pointed at its copy,
/// references outside the tree are kept. Arrays and lists are copied, other objects (meshes,
/// materials, clips) are shared.
/// </summary>
internal static class Cloner
{
    private static readonly Dictionary<Type, FieldInfo[]> fieldCache = new();

    public static Entity Copy(Entity source, Entity? parent, Vector3? position, Quaternion? rotation)
    {
        if (source.IsGone) throw new InvalidOperationException("Cannot copy an entity that is gone.");
        var engine = Engine.Current;
        var targetScene = parent?.Scene ?? engine.Scenes.SceneForNewObjects;
        // Matching by reference keeps two distinct sources apart even if a type overrides Equals.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);

        var root = CopyTree(source, targetScene, map);
        root.Name = source.Name + Entity.CopySuffix;

        // Must wait for the whole tree: a component may refer to a sibling or child that is copied
        // after it.
        foreach (var pair in map)
            if (pair.Value is Component copy) Remap(copy, map);

        if (parent is not null) root.SetParent(parent, false);
        // The copied transform is relative to the source's parent, so a copy without a parent
        // takes the source's resolved position unless the caller gives one. Rotation follows the
        // same rule.
        if (position is Vector3 p) root.Position = p;
        else if (parent is null && source.Parent is not null) root.Position = source.Position;
        if (rotation is Quaternion q) root.Rotation = q;
        else if (parent is null && source.Parent is not null) root.Rotation = source.Rotation;

        // Comes last so that activation sees remapped fields and the final place.
        if (targetScene.IsLive) root.RefreshActivity();
        return root;
    }

    private static Entity CopyTree(Entity source, Scene scene, Dictionary<object, object> map)
    {
        var copy = new Entity(source.Name, scene, source.ActiveSelfRaw, source.Tag, source.Layer);
        copy.CopyTransformFrom(source);
        map[source] = copy;
        foreach (var c in source.Components)
        {
            // Gone components never enter the map, so a field that refers to one keeps its old
            // reference.
            if (c.IsGone) continue;
            var cc = c.CloneRaw();
            cc.ResetForCopy();
            cc.OnCopied();
            copy.AddComponentForCopy(cc);
            map[c] = cc;
        }
        foreach (var child in source.Children)
        {
            if (child.IsGone) continue;
            var childCopy = CopyTree(child, scene, map);
            copy.AttachChildForCopy(childCopy);
        }
        return copy;
    }

    private static void Remap(Component copy, Dictionary<object, object> map)
    {
        foreach (var f in FieldsOf(copy.GetType()))
        {
            var value = f.GetValue(copy);
            if (value is null) continue;
            // Null means the field stays as cloned, which is how references outside the tree
            // survive.
            object? replaced = value switch
            {
                SceneThing thing => map.TryGetValue(thing, out var m) ? m : null,
                Array arr => CopyArray(arr, map),
                IList list when list.GetType().IsGenericType && list.GetType().GetGenericTypeDefinition() == typeof(List<>) => CopyList(list, map),
                _ => null,
            };
            if (replaced is not null) f.SetValue(copy, replaced);
        }
    }

    private static Array CopyArray(Array arr, Dictionary<object, object> map)
    {
        var copy = (Array)arr.Clone();
        // The shallow clone is enough for other element types.
        if (!typeof(SceneThing).IsAssignableFrom(arr.GetType().GetElementType())) return copy;
        for (int i = 0; i < copy.Length; i++)
            if (copy.GetValue(i) is SceneThing t && map.TryGetValue(t, out var m)) copy.SetValue(m, i);
        return copy;
    }

    private static IList CopyList(IList list, Dictionary<object, object> map)
    {
        // The count picks the capacity constructor; the new list starts empty.
        var copy = (IList)Activator.CreateInstance(list.GetType(), list.Count)!;
        foreach (var item in list)
            copy.Add(item is SceneThing t && map.TryGetValue(t, out var m) ? m : item);
        return copy;
    }

    private static FieldInfo[] FieldsOf(Type type)
    {
        lock (fieldCache)
        {
            if (fieldCache.TryGetValue(type, out var fields)) return fields;
            var list = new List<FieldInfo>();
            // Private fields of a base class are visible only on the class declaring them, so each
            // level is read in turn, stopping before Component.
            for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
            {
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    var ft = f.FieldType;
                    // Readonly lists and arrays stay in, or copy and source would share one;
                    // CameraPath's points list is such a field.
                    if (f.IsInitOnly && !typeof(SceneThing).IsAssignableFrom(ft) && !ft.IsArray && !IsList(ft)) continue;
                    if (typeof(SceneThing).IsAssignableFrom(ft) || ft.IsArray || IsList(ft) || ft == typeof(object)) list.Add(f);
                }
            }
            fields = list.ToArray();
            fieldCache[type] = fields;
            return fields;
        }
    }

    private static bool IsList(Type t) => t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>);
}
