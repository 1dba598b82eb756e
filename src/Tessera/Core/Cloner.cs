/*
 * Copies a scene object with its children and components in two passes. CloneTree first builds the
 * whole tree and records each original with its copy in a map; Remap then goes through the fields
 * of each copied component and swaps what it finds in that map. The second pass has to wait for
 * the first, because a component may refer to an object that is cloned later. The new root stays
 * inactive until Clone, as its last step, gives it the template's own active flag. Which fields
 * need work is found by reflection once per component type and kept in Plans.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using System.Reflection;

namespace Tessera;

/// <summary>Clones an object tree. Fields that refer to objects, transforms or components inside the template
/// are pointed at their clones; lists and arrays are copied so clones never share them; delegates are dropped.</summary>
internal static class Cloner
{
    /// <summary>
    /// How Remap treats a field. A field of another sort, such as an int or a string, gets no plan
    /// and stays as CloneRaw left it.
    /// </summary>
    enum Kind { Ref, RefArray, RefList, ValueArray, ValueList, CopyCtor, Delegate }

    sealed record FieldPlan(FieldInfo Field, Kind Kind);

    static readonly Dictionary<Type, FieldPlan[]> Plans = new();

    public static SceneObject Clone(SceneObject template, Transform? parent, bool worldPositionStays)
    {
        // Keys compare by identity, so a component type that overrides Equals cannot be taken for
        // another one.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        // Build the tree inactive so no hook runs before every reference is in place.
        var root = CloneTree(template, parent, map, isRoot: true);
        foreach (var (from, to) in map)
            if (from is Component) Remap((Component)to, map);
        // CloneTree copied local values, which under a different parent would put the clone
        // somewhere else.
        if (parent != null && worldPositionStays)
        {
            root.Transform.Position = template.Transform.Position;
        }
        root.SetActive(template.ActiveSelf);
        return root;
    }

    static SceneObject CloneTree(SceneObject t, Transform? parent, Dictionary<object, object> map, bool isRoot)
    {
        var o = new SceneObject(t.Name, parent, t.Transform is RectTransform) { Tag = t.Tag, Layer = t.Layer };
        // Only the root's own flag is forced off; descendants keep theirs, so activating the root
        // later brings back the template's mix of active and inactive children.
        o.SetActiveSelfQuiet(isRoot ? false : t.ActiveSelf);
        o.SetHierarchyActiveQuiet(false);
        o.Transform.CopyLocalFrom(t.Transform);
        // Object and transform are both entered, since a field may hold either one.
        map[t] = o;
        map[t.Transform] = o.Transform;
        foreach (var c in t.Components)
        {
            if (c.IsDestroyed) continue;
            var copy = c.CloneRaw();
            // Hooks must not run yet: the copy's fields can still point into the template until
            // Remap has run.
            o.Attach(copy, runHooks: false);
            map[c] = copy;
        }
        for (int i = 0; i < t.Transform.ChildCount; i++)
            CloneTree(t.Transform.GetChild(i).SceneObject, o.Transform, map, isRoot: false);
        return o;
    }

    static void Remap(Component c, Dictionary<object, object> map)
    {
        foreach (var plan in PlanFor(c.GetType()))
        {
            var f = plan.Field;
            var value = f.GetValue(c);
            if (value == null) continue;
            switch (plan.Kind)
            {
                case Kind.Ref:
                    // A reference to something outside the template is not in the map and stays as
                    // it is, shared by template and clone.
                    if (map.TryGetValue(value, out var mapped)) f.SetValue(c, mapped);
                    break;
                case Kind.Delegate:
                    f.SetValue(c, null);
                    break;
                case Kind.RefArray:
                {
                    var src = (Array)value;
                    // The element type comes from the array itself, not from the field, so an
                    // array of a derived type keeps its type. With A inside the template and B
                    // outside, [A, B, null] becomes [copy of A, B, null].
                    var dst = Array.CreateInstance(src.GetType().GetElementType()!, src.Length);
                    for (int i = 0; i < src.Length; i++)
                    {
                        var e = src.GetValue(i);
                        dst.SetValue(e != null && map.TryGetValue(e, out var m) ? m : e, i);
                    }
                    f.SetValue(c, dst);
                    break;
                }
                case Kind.ValueArray:
                    // A shallow copy: the slots are separate, but elements of a class type are the
                    // same objects as the template's.
                    f.SetValue(c, ((Array)value).Clone());
                    break;
                case Kind.RefList:
                {
                    var src = (IList)value;
                    var dst = (IList)Activator.CreateInstance(value.GetType())!;
                    foreach (var e in src) dst.Add(e != null && map.TryGetValue(e, out var m) ? m : e);
                    f.SetValue(c, dst);
                    break;
                }
                case Kind.CopyCtor:
                    // Calls the collection's constructor that takes another collection; keys and
                    // values go in as they are, without a map lookup.
                    f.SetValue(c, Activator.CreateInstance(value.GetType(), value));
                    break;
                case Kind.ValueList:
                {
                    var dst = (IList)Activator.CreateInstance(value.GetType())!;
                    foreach (var e in (IList)value) dst.Add(e);
                    f.SetValue(c, dst);
                    break;
                }
            }
        }
    }

    /// <summary>
    /// A field typed as an interface or as object may hold a component at run time, so it counts
    /// too; the map lookup then decides whether anything changes.
    /// </summary>
    static bool IsSceneRef(Type t) =>
        typeof(SceneObject).IsAssignableFrom(t) || typeof(Transform).IsAssignableFrom(t)
        || typeof(Component).IsAssignableFrom(t) || t.IsInterface || t == typeof(object);

    static FieldPlan[] PlanFor(Type type)
    {
        // Held while a plan is built as well, so that concurrent callers neither corrupt the
        // dictionary nor build the same plan twice.
        lock (Plans)
        {
            if (Plans.TryGetValue(type, out var plan)) return plan;
            var list = new List<FieldPlan>();
            // Reflection on a derived type leaves out the private fields of its bases, so each
            // level is asked for its own. The walk stops before Component, whose fields are left
            // alone.
            for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
            {
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    var ft = f.FieldType;
                    // The declared type decides, not the value: a List<T> field is copied, while
                    // an IList<T> field is an interface and is handled as a single reference.
                    if (typeof(Delegate).IsAssignableFrom(ft)) list.Add(new(f, Kind.Delegate));
                    else if (ft.IsArray) list.Add(new(f, IsSceneRef(ft.GetElementType()!) ? Kind.RefArray : Kind.ValueArray));
                    else if (ft.IsGenericType && ft.GetGenericTypeDefinition() == typeof(List<>))
                        list.Add(new(f, IsSceneRef(ft.GetGenericArguments()[0]) ? Kind.RefList : Kind.ValueList));
                    else if (ft.IsGenericType && (ft.GetGenericTypeDefinition() == typeof(Dictionary<,>) || ft.GetGenericTypeDefinition() == typeof(HashSet<>)))
                        list.Add(new(f, Kind.CopyCtor));
                    else if (!ft.IsValueType && IsSceneRef(ft)) list.Add(new(f, Kind.Ref));
                }
            }
            plan = list.ToArray();
            Plans[type] = plan;
            return plan;
        }
    }
}
