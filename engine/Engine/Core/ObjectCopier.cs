using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Duskhall.Engine;

/// <summary>
/// Copies an object tree for <see cref="Scene.Instantiate(GameObject, Transform?)"/>. Every field
/// of every component, public or private, is the copy's own: lists, arrays, sets, dictionaries,
/// queues and stacks are fresh collections with copied contents (nested ones too), and any
/// reference to an object, transform or component inside the copied tree is redirected to its
/// copy. A sequence running on a component of the tree is not the copy's: its handle is not
/// copied (null). References outside the tree, and every other kind of object (meshes, clips,
/// materials, delegates), stay shared; a component resets such state in its OnCopied step.
/// </summary>
internal sealed class ObjectCopier
{
    private readonly Scene _scene;
    // Template object -> its copy: objects, transforms and components of the tree, and every
    // collection copied so far (so one list behind two fields stays one list).
    private readonly Dictionary<object, object> _map = new(ReferenceEqualityComparer.Instance);

    private ObjectCopier(Scene scene) { _scene = scene; }

    /// <summary>Copies the tree (its creation steps held); the new components go into <paramref name="copies"/>.</summary>
    public static GameObject Copy(Scene scene, GameObject template, Transform? parent, List<Component> copies)
    {
        var copier = new ObjectCopier(scene);
        bool building = scene.IsBuilding;
        scene.IsBuilding = true; // hold creation steps until the whole copy exists
        try
        {
            var root = copier.CopyTree(template, parent, copies, isRoot: true);
            foreach (var c in copies) copier.CopyFields(c);
            return root;
        }
        finally { scene.IsBuilding = building; }
    }

    private GameObject CopyTree(GameObject src, Transform? parent, List<Component> copies, bool isRoot)
    {
        var o = _scene.CreateObject(src.Name, parent);
        o.Tag = src.Tag;
        o.Layer = src.Layer;
        o.Transform.LocalPosition = src.Transform.LocalPosition;
        o.Transform.LocalRotation = src.Transform.LocalRotation;
        o.Transform.LocalScale = src.Transform.LocalScale;
        if (isRoot && parent == null)
        {
            o.Transform.Position = src.Transform.Position;
            o.Transform.Rotation = src.Transform.Rotation;
        }
        _map[src] = o;
        _map[src.Transform] = o.Transform;
        foreach (var c in src.Components)
        {
            if (c.IsDestroyed) continue;
            var copy = c.CloneShallow();
            bool enabled = c.Enabled;
            copy.ResetForCopy();
            o.AddComponent(copy);
            if (!enabled) copy.Enabled = false;
            _map[c] = copy;
            copies.Add(copy);
        }
        foreach (var child in src.Transform.Children.ToArray())
            CopyTree(child.GameObject, o.Transform, copies, isRoot: false);
        if (!src.ActiveSelf) o.SetActive(false);
        return o;
    }

    // ---- fields ----
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldsOf = new();

    private void CopyFields(Component c)
    {
        foreach (var f in FieldsOf.GetOrAdd(c.GetType(), StateFields))
        {
            var v = f.GetValue(c);
            if (v == null) continue;
            var copied = Copy(v);
            if (!ReferenceEquals(copied, v)) f.SetValue(c, copied);
        }
    }

    /// <summary>The fields of a component type below the engine's own base that may need more than the shallow copy.</summary>
    private static FieldInfo[] StateFields(Type type)
    {
        var list = new List<FieldInfo>();
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (!IsPlain(f.FieldType) && !typeof(Delegate).IsAssignableFrom(f.FieldType)) list.Add(f);
        return list.ToArray();
    }

    /// <summary>The copy's own value for a value held by the template (the same value where nothing needs copying).</summary>
    private object? Copy(object v)
    {
        if (_map.TryGetValue(v, out var mapped)) return mapped;
        if (v is Sequence s) return _map.ContainsKey(s.Owner) ? null : s;
        if (v is string or GameObject or Component or Transform or Delegate) return v;
        var type = v.GetType();
        if (type.IsValueType) return IsPlain(type) ? v : CopyStruct(v, type);
        if (v is Array array) return CopyArray(array);
        var copier = CollectionCopiers.GetOrAdd(type, MakeCollectionCopier);
        return copier == null ? v : copier(this, v);
    }

    private T Item<T>(T item) => item == null ? item : (T)Copy(item)!;

    private object CopyStruct(object value, Type type)
    {
        // A field of type object holds its box itself: write into a box of our own.
        var boxed = RuntimeHelpers.GetObjectValue(value);
        foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            if (IsPlain(f.FieldType)) continue;
            var v = f.GetValue(boxed);
            if (v != null) f.SetValue(boxed, Copy(v));
        }
        return boxed;
    }

    private Array CopyArray(Array src)
    {
        var dst = (Array)src.Clone();
        _map[src] = dst;
        var element = src.GetType().GetElementType()!;
        // Arrays of more than one dimension keep their elements shallow (the level's grids are plain values).
        if (IsPlain(element) || src.Rank != 1) return dst;
        for (int i = 0; i < dst.Length; i++)
        {
            var e = dst.GetValue(i);
            if (e != null) dst.SetValue(Copy(e), i);
        }
        return dst;
    }

    // ---- collections ----
    private static readonly ConcurrentDictionary<Type, Func<ObjectCopier, object, object>?> CollectionCopiers = new();

    private static Func<ObjectCopier, object, object>? MakeCollectionCopier(Type type)
    {
        if (!type.IsGenericType) return null;
        var def = type.GetGenericTypeDefinition();
        Func<ObjectCopier, object, object>? sample =
            def == typeof(List<>) ? CopyList<object> :
            def == typeof(HashSet<>) ? CopySet<object> :
            def == typeof(Dictionary<,>) ? CopyDictionary<object, object> :
            def == typeof(Queue<>) ? CopyQueue<object> :
            def == typeof(Stack<>) ? CopyStack<object> : null;
        if (sample == null) return null;
        var method = sample.Method.GetGenericMethodDefinition().MakeGenericMethod(type.GetGenericArguments());
        return method.CreateDelegate<Func<ObjectCopier, object, object>>();
    }

    private static object CopyList<T>(ObjectCopier c, object o)
    {
        var src = (List<T>)o;
        var dst = new List<T>(src.Capacity);
        c._map[src] = dst;
        if (Plain<T>.Is) dst.AddRange(src);
        else foreach (var x in src) dst.Add(c.Item(x));
        return dst;
    }

    private static object CopySet<T>(ObjectCopier c, object o)
    {
        var src = (HashSet<T>)o;
        var dst = new HashSet<T>(src.Count, src.Comparer);
        c._map[src] = dst;
        foreach (var x in src) dst.Add(Plain<T>.Is ? x : c.Item(x));
        return dst;
    }

    private static object CopyDictionary<TKey, TValue>(ObjectCopier c, object o) where TKey : notnull
    {
        var src = (Dictionary<TKey, TValue>)o;
        var dst = new Dictionary<TKey, TValue>(src.Count, src.Comparer);
        c._map[src] = dst;
        foreach (var (k, v) in src)
            dst[Plain<TKey>.Is ? k : c.Item(k)] = Plain<TValue>.Is ? v : c.Item(v);
        return dst;
    }

    private static object CopyQueue<T>(ObjectCopier c, object o)
    {
        var src = (Queue<T>)o;
        var dst = new Queue<T>(src.Count);
        c._map[src] = dst;
        foreach (var x in src) dst.Enqueue(Plain<T>.Is ? x : c.Item(x));
        return dst;
    }

    private static object CopyStack<T>(ObjectCopier c, object o)
    {
        var src = (Stack<T>)o;
        var dst = new Stack<T>(src.Count);
        c._map[src] = dst;
        var items = src.ToArray(); // top first
        for (int i = items.Length - 1; i >= 0; i--) dst.Push(Plain<T>.Is ? items[i] : c.Item(items[i]));
        return dst;
    }

    // ---- plain values: nothing inside them needs copying ----
    private static readonly ConcurrentDictionary<Type, bool> PlainTypes = new();

    private static bool IsPlain(Type t)
    {
        if (t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(decimal) || t.IsPointer) return true;
        if (!t.IsValueType) return false;
        return PlainTypes.GetOrAdd(t, static s => s.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .All(f => f.FieldType != s && IsPlain(f.FieldType)));
    }

    private static class Plain<T>
    {
        public static readonly bool Is = IsPlain(typeof(T));
    }
}
