using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;
using Zorv.Engine.Core;

namespace Zorv.Engine.Rendering;

/// <summary>
/// The readers of <see cref="ReferenceWalk"/>, one per type, made on first use (or ahead with <see cref="Prepare"/>):
/// compiled field readers for the program's own types and tuples, typed loops for arrays and collections, the
/// targets of delegates. A field or element whose declared type cannot lead to an asset (a value without references,
/// a string, a sealed type the walk does not look into) is not read at all.
/// </summary>
/// <remarks>Thread-safe.</remarks>
internal static class WalkReaders
{
    private const BindingFlags InstanceFields = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
    private const BindingFlags Helpers = BindingFlags.NonPublic | BindingFlags.Static;

    private static readonly ConcurrentDictionary<Type, Reader?> Readers = new();
    private static readonly ConcurrentDictionary<Type, bool> Reachable = new();
    private static readonly Func<Type, Reader?> MakeReader = Make;
    private static readonly Func<Type, bool> FindReachable = CanLeadToAssetUncached;
    private static readonly MethodInfo VisitMethod = typeof(ReferenceWalk).GetMethod(nameof(ReferenceWalk.Visit))!;

    /// <summary>The reader of objects of exactly <paramref name="type"/>; null when they cannot lead to an asset.</summary>
    public static Reader? For(Type type) => Readers.TryGetValue(type, out var read) ? read : Readers.GetOrAdd(type, MakeReader);

    /// <summary>
    /// Makes the readers of <paramref name="type"/> and of its fields' types (with their element types and type
    /// arguments), and runs each once so that it is compiled.
    /// </summary>
    public static void Prepare(Type type)
    {
        if (!Preparable(type))
        {
            return;
        }

        var warm = ReferenceWalk.ForWarmUp();
        if (!type.IsAbstract && !type.IsInterface)
        {
            For(type)?.Invoke(null, warm);
        }

        if (IsOwnType(type))
        {
            foreach (var field in FieldsOf(type))
            {
                PrepareDeclared(field.FieldType, warm);
            }
        }
    }

    private static readonly ConcurrentDictionary<Type, bool> Prepared = new();

    private static void PrepareDeclared(Type declared, ReferenceWalk warm)
    {
        if (!Preparable(declared) || !Prepared.TryAdd(declared, true) || !CanLeadToAsset(declared))
        {
            return;
        }

        For(declared)?.Invoke(null, warm);
        if (declared.HasElementType)
        {
            PrepareDeclared(declared.GetElementType()!, warm);
        }

        if (!declared.IsGenericType)
        {
            return;
        }

        // A list of lists of tuples: the inner collections and tuples are met as objects of their own.
        foreach (var argument in declared.GetGenericArguments())
        {
            PrepareDeclared(argument, warm);
        }

        if (IsOwnType(declared))
        {
            // A closed generic type of the program's own is not among its assembly's types: its fields are read here.
            foreach (var field in FieldsOf(declared))
            {
                PrepareDeclared(field.FieldType, warm);
            }
        }
    }

    private static bool Preparable(Type t) => !t.ContainsGenericParameters && !t.IsByRefLike && !t.IsPointer && !t.IsFunctionPointer && !t.IsByRef;

    /// <summary>
    /// False when nothing stored in a field or element declared as <paramref name="declared"/> can be, or lead to, an
    /// asset: values without references, strings, sealed types the walk does not look into, and arrays and collections
    /// of those.
    /// </summary>
    public static bool CanLeadToAsset(Type declared) => Reachable.TryGetValue(declared, out var can) ? can : Reachable.GetOrAdd(declared, FindReachable);

    private static bool CanLeadToAssetUncached(Type t)
    {
        if (t.IsPointer || t.IsByRef || t.IsFunctionPointer || t.IsByRefLike || t.IsPrimitive || t.IsEnum || t == typeof(string))
        {
            return false;
        }

        if (typeof(Asset).IsAssignableFrom(t))
        {
            return true;
        }

        if (t.IsArray)
        {
            // Arrays are covariant only towards derived element types: a sealed or value element type is exact.
            return CanLeadToAsset(t.GetElementType()!);
        }

        if (Nullable.GetUnderlyingType(t) is { } inner)
        {
            return CanLeadToAsset(inner);
        }

        if (t.IsValueType)
        {
            // A boxed struct of another library is not looked into, so neither is one stored in place.
            return HoldsReferences(t) && IsReadByFields(t) && FieldsOf(t).Any(f => CanLeadToAsset(f.FieldType));
        }

        if (!t.IsSealed)
        {
            // Anything derived may be stored here: an interface, object, a base class.
            return true;
        }

        if (IsCollection(t))
        {
            return !t.IsGenericType || t.GetGenericArguments().Any(CanLeadToAsset);
        }

        return typeof(Delegate).IsAssignableFrom(t) || IsReadByFields(t);
    }

    private static Reader? Make(Type t)
    {
        if (typeof(Asset).IsAssignableFrom(t))
        {
            return null;
        }

        if (typeof(Delegate).IsAssignableFrom(t))
        {
            return VisitDelegate;
        }

        if (t.IsArray)
        {
            return MakeArrayReader(t);
        }

        if (IsCollection(t))
        {
            return MakeCollectionReader(t);
        }

        if (!IsReadByFields(t) || t.IsByRefLike)
        {
            return null;
        }

        if (t.IsValueType)
        {
            // A boxed struct (held in a field of type object or an interface).
            return CanLeadToAsset(t) ? Helper(nameof(VisitBoxed), t) : null;
        }

        return CompileClassReader(t);
    }

    private static Reader? MakeArrayReader(Type t)
    {
        var element = t.GetElementType()!;
        if (!CanLeadToAsset(element))
        {
            return null;
        }

        if (!t.IsSZArray)
        {
            return VisitAnyArray;
        }

        return element.IsValueType ? Helper(nameof(VisitValueArray), element) : VisitReferenceArray;
    }

    private static Reader? MakeCollectionReader(Type t)
    {
        if (t.IsGenericType && !t.GetGenericArguments().Any(CanLeadToAsset))
        {
            return null;
        }

        if (t.IsGenericType)
        {
            var definition = t.GetGenericTypeDefinition();
            var arguments = t.GetGenericArguments();
            if (definition == typeof(List<>))
            {
                return Helper(nameof(VisitList), arguments);
            }

            if (definition == typeof(Dictionary<,>))
            {
                return Helper(nameof(VisitDictionary), arguments);
            }

            if (definition == typeof(HashSet<>))
            {
                return Helper(nameof(VisitHashSet), arguments);
            }
        }

        var sequences = t.GetInterfaces().Where(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IEnumerable<>)).ToArray();
        if (sequences.Length == 1)
        {
            return Helper(nameof(VisitSequence), sequences[0].GetGenericArguments());
        }

        return typeof(IDictionary).IsAssignableFrom(t) ? VisitNonGenericDictionary : VisitNonGenericSequence;
    }

    private static Reader Helper(string name, params Type[] arguments) =>
        typeof(WalkReaders).GetMethod(name, Helpers)!.MakeGenericMethod(arguments).CreateDelegate<Reader>();

    /// <summary>
    /// The fields of <paramref name="t"/> (and of its base types) that can lead to an asset, each as the chain of fields
    /// that reaches it through structs stored in place; the last of each chain holds a reference or a nullable struct.
    /// </summary>
    private static IEnumerable<FieldInfo[]> ReferencePaths(Type t)
    {
        foreach (var field in FieldsOf(t))
        {
            var declared = field.FieldType;
            if (!CanLeadToAsset(declared))
            {
                continue;
            }

            if (!declared.IsValueType || Nullable.GetUnderlyingType(declared) is not null)
            {
                yield return [field];
                continue;
            }

            foreach (var rest in ReferencePaths(declared))
            {
                yield return [field, .. rest];
            }
        }
    }

    /// <summary>A reader of the fields of class <paramref name="t"/>; null when none of them can lead to an asset.</summary>
    private static Reader? CompileClassReader(Type t)
    {
        var paths = ReferencePaths(t).ToArray();
        if (paths.Length == 0)
        {
            return null;
        }

        var method = new DynamicMethod($"Read {t.Name}", typeof(void), [typeof(object), typeof(ReferenceWalk)], typeof(WalkReaders).Module, skipVisibility: true);
        var il = method.GetILGenerator();
        var item = il.DeclareLocal(t);
        var done = il.DefineLabel();
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Isinst, t);
        il.Emit(OpCodes.Stloc, item);
        il.Emit(OpCodes.Ldloc, item);
        il.Emit(OpCodes.Brfalse, done);
        foreach (var path in paths)
        {
            il.Emit(OpCodes.Ldarg_1);
            il.Emit(OpCodes.Ldloc, item);
            EmitPath(il, path);
        }

        il.MarkLabel(done);
        il.Emit(OpCodes.Ret);
        return method.CreateDelegate<Reader>();
    }

    /// <summary>A reader of the fields of struct <typeparamref name="T"/>, read in place.</summary>
    private static StructReader<T> CompileStructReader<T>()
    {
        var t = typeof(T);
        var method = new DynamicMethod($"Read {t.Name}", typeof(void), [t.MakeByRefType(), typeof(ReferenceWalk)], typeof(WalkReaders).Module, skipVisibility: true);
        var il = method.GetILGenerator();
        foreach (var path in ReferencePaths(t))
        {
            il.Emit(OpCodes.Ldarg_1);
            il.Emit(OpCodes.Ldarg_0);
            EmitPath(il, path);
        }

        il.Emit(OpCodes.Ret);
        return method.CreateDelegate<StructReader<T>>();
    }

    /// <summary>With the walk and the holder on the stack: loads the chain's last field and hands it to the walk.</summary>
    private static void EmitPath(ILGenerator il, FieldInfo[] path)
    {
        for (var i = 0; i < path.Length - 1; i++)
        {
            il.Emit(OpCodes.Ldflda, path[i]);
        }

        var last = path[^1];
        il.Emit(OpCodes.Ldfld, last);
        if (last.FieldType.IsValueType)
        {
            // A nullable struct: boxing gives null or the boxed value, which the walk reads like any other.
            il.Emit(OpCodes.Box, last.FieldType);
        }

        il.Emit(OpCodes.Call, VisitMethod);
    }

    /// <summary>Reads one element or entry of a collection.</summary>
    private static class Elements<T>
    {
        /// <summary>The in-place reader of a struct that can lead to an asset; null for anything else.</summary>
        public static readonly StructReader<T>? Read = typeof(T).IsValueType && Nullable.GetUnderlyingType(typeof(T)) is null && CanLeadToAsset(typeof(T))
            ? CompileStructReader<T>()
            : null;

        /// <summary>Null when no value of <typeparamref name="T"/> can lead to an asset.</summary>
        public static readonly Action<T, ReferenceWalk>? Visit = Make();

        private static Action<T, ReferenceWalk>? Make()
        {
            if (Read is { } read)
            {
                return (value, walk) => read(ref value, walk);
            }

            // A reference, or a nullable struct (boxed: rare enough).
            return CanLeadToAsset(typeof(T)) ? static (value, walk) => walk.Visit(value) : null;
        }
    }

    private static void VisitDelegate(object? item, ReferenceWalk walk)
    {
        if (item is not Delegate d)
        {
            return;
        }

        if (d.HasSingleTarget)
        {
            walk.Visit(d.Target);
            return;
        }

        foreach (var one in d.GetInvocationList())
        {
            walk.Visit(one.Target);
        }
    }

    private static void VisitReferenceArray(object? item, ReferenceWalk walk)
    {
        // Any array of a reference type is an object[] (array covariance): no copy, no cast per element.
        if (item is object?[] array)
        {
            foreach (var element in array)
            {
                walk.Visit(element);
            }
        }
    }

    private static void VisitAnyArray(object? item, ReferenceWalk walk)
    {
        if (item is Array array)
        {
            foreach (var element in array)
            {
                walk.Visit(element);
            }
        }
    }

    private static void VisitValueArray<T>(object? item, ReferenceWalk walk)
    {
        if (Elements<T>.Read is { } read)
        {
            if (item is T[] values)
            {
                for (var i = 0; i < values.Length; i++)
                {
                    read(ref values[i], walk);
                }
            }
            else if (walk.Warming)
            {
                var none = default(T)!;
                read(ref none, walk);
            }
        }
        else if (item is T[] values && Elements<T>.Visit is { } visit)
        {
            foreach (var value in values)
            {
                visit(value, walk);
            }
        }
    }

    private static void VisitBoxed<T>(object? item, ReferenceWalk walk)
        where T : struct
    {
        if (Elements<T>.Read is not { } read)
        {
            return;
        }

        if (item is T boxed)
        {
            read(ref boxed, walk);
        }
        else if (walk.Warming)
        {
            var none = default(T);
            read(ref none, walk);
        }
    }

    // The typed loops below enumerate through the collections' own enumerators, which throw when the collection is
    // changed meanwhile: the walk then fails as a whole rather than miss what was moved.
    private static void VisitList<T>(object? item, ReferenceWalk walk)
    {
        var visit = Elements<T>.Visit!;
        if (item is List<T> list)
        {
            foreach (var value in list)
            {
                visit(value, walk);
            }
        }
        else if (walk.Warming)
        {
            visit(default!, walk);
        }
    }

    private static void VisitHashSet<T>(object? item, ReferenceWalk walk)
    {
        var visit = Elements<T>.Visit!;
        if (item is HashSet<T> set)
        {
            foreach (var value in set)
            {
                visit(value, walk);
            }
        }
        else if (walk.Warming)
        {
            visit(default!, walk);
        }
    }

    private static void VisitDictionary<TKey, TValue>(object? item, ReferenceWalk walk)
        where TKey : notnull
    {
        var key = Elements<TKey>.Visit;
        var value = Elements<TValue>.Visit;
        if (item is Dictionary<TKey, TValue> dictionary)
        {
            foreach (var entry in dictionary)
            {
                key?.Invoke(entry.Key, walk);
                value?.Invoke(entry.Value, walk);
            }
        }
        else if (walk.Warming)
        {
            key?.Invoke(default!, walk);
            value?.Invoke(default!, walk);
        }
    }

    private static void VisitSequence<T>(object? item, ReferenceWalk walk)
    {
        var visit = Elements<T>.Visit;
        if (visit is null)
        {
            return;
        }

        if (item is IEnumerable<T> sequence)
        {
            foreach (var value in sequence)
            {
                visit(value, walk);
            }
        }
        else if (walk.Warming)
        {
            visit(default!, walk);
        }
    }

    private static void VisitNonGenericDictionary(object? item, ReferenceWalk walk)
    {
        if (item is IDictionary dictionary)
        {
            walk.VisitEntries(dictionary);
        }
    }

    private static void VisitNonGenericSequence(object? item, ReferenceWalk walk)
    {
        if (item is IEnumerable sequence)
        {
            foreach (var value in sequence)
            {
                walk.Visit(value);
            }
        }
    }

    /// <summary>The instance fields of <paramref name="t"/> and its base types.</summary>
    private static IEnumerable<FieldInfo> FieldsOf(Type t)
    {
        for (var current = t; current is not null && current != typeof(object); current = current.BaseType)
        {
            foreach (var field in current.GetFields(InstanceFields))
            {
                yield return field;
            }
        }
    }

    private static bool HoldsReferences(Type t) =>
        (bool)typeof(RuntimeHelpers).GetMethod(nameof(RuntimeHelpers.IsReferenceOrContainsReferences))!.MakeGenericMethod(t).Invoke(null, null)!;

    /// <summary>Types the walk reads field by field: the program's own types (but its log) and tuples.</summary>
    private static bool IsReadByFields(Type t) => IsOwnType(t) || IsTuple(t);

    private static bool IsOwnType(Type t) => t.Assembly.GetName().Name?.StartsWith("Zorv", StringComparison.Ordinal) == true && t != typeof(Log);

    private static bool IsCollection(Type t) =>
        t.Namespace is "System.Collections.Generic" or "System.Collections.Concurrent" or "System.Collections.ObjectModel" or "System.Collections"
        && typeof(IEnumerable).IsAssignableFrom(t);

    private static bool IsTuple(Type t) =>
        (t.Namespace == "System" && (t.Name.StartsWith("ValueTuple", StringComparison.Ordinal) || t.Name.StartsWith("Tuple", StringComparison.Ordinal)))
        || (t.Namespace == "System.Collections.Generic" && t.Name.StartsWith("KeyValuePair", StringComparison.Ordinal));
}
