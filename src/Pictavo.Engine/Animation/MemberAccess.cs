/*
 * Builds delegates that read and write a member by name, so that values of different types can all
 * be handled as one Vector4. Find looks in a locked cache and calls Build on a miss; Build picks
 * the member with FindMember, pairs it with a ToVector overload and the matching converter back,
 * and emits IL for classes or compiles expressions for value types. FindGetter uses the same
 * member search for references, without conversion or cache.
 */
using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;
using System.Reflection.Emit;

namespace Pictavo.Engine.Animation;

/// <summary>
/// Compiled access to a component member of an animatable type, as a <see cref="Vector4"/> (a float, bool
/// or int in X, a colour as R, G, B, A). Reflection runs once per (type, member); the accessors it makes
/// are plain delegate calls.
/// </summary>
internal sealed class MemberAccess
{
    /// <summary>
    /// NonPublic lets private fields and properties be found; Static is left out, so static members
    /// never match.
    /// </summary>
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.IgnoreCase;
    /// <summary>
    /// A null entry records that the type has no suitable member, which spares repeating the failed
    /// search. The name is part of the key as written, so another casing gets its own entry.
    /// </summary>
    private static readonly Dictionary<(Type, string), MemberAccess?> Cache = [];
    private static readonly Lock CacheLock = new();

    private MemberAccess(Type valueType, Func<object, Vector4> get, Action<object, Vector4> set)
    {
        ValueType = valueType;
        Get = get;
        Set = set;
    }

    public Type ValueType { get; }
    public Func<object, Vector4> Get { get; }
    public Action<object, Vector4> Set { get; }

    /// <summary>Number of channels the value has (1 for float, bool and int).</summary>
    public int Channels =>
        ValueType == typeof(Vector2) ? 2 : ValueType == typeof(Vector3) ? 3 :
        ValueType == typeof(Vector4) || ValueType == typeof(Color) || ValueType == typeof(Quaternion) ? 4 : 1;

    /// <summary>
    /// Each type listed here needs both a ToVector overload and a converter back below, because
    /// Build looks them up without a null check.
    /// </summary>
    public static bool IsAnimatable(Type t) =>
        t == typeof(float) || t == typeof(bool) || t == typeof(int) || t == typeof(Color) ||
        t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Vector4) || t == typeof(Quaternion);

    /// <summary>The readable and writable member <paramref name="name"/> (any case) of an animatable type, or none.</summary>
    public static MemberAccess? Find(Type type, string name)
    {
        // The lock is held while building, so two threads asking for the same member cannot both
        // compile it.
        lock (CacheLock)
        {
            if (!Cache.TryGetValue((type, name), out var access))
            {
                access = Build(type, name);
                Cache[(type, name)] = access;
            }
            return access;
        }
    }

    /// <summary>A getter of a readable member of type <typeparamref name="T"/> (or derived), or none.</summary>
    public static Func<object, T?>? FindGetter<T>(Type type, string name) where T : class
    {
        var member = FindMember(type, name, typeof(T), needsSetter: false);
        if (member == null) return null;
        // A boxed value type has to be unboxed, which the castclass emitted by Load does not do;
        // the expression conversion does.
        if (type.IsValueType)
        {
            var obj = Expression.Parameter(typeof(object), "o");
            var body = Expression.Convert(Expression.MakeMemberAccess(Expression.Convert(obj, type), member), typeof(T));
            return Expression.Lambda<Func<object, T?>>(body, obj).Compile();
        }
        var il = Method(out var method, "get_" + name, typeof(T), typeof(object));
        Load(il, type, member);
        il.Emit(OpCodes.Ret);
        return method.CreateDelegate<Func<object, T?>>();
    }

    private static MemberAccess? Build(Type type, string name)
    {
        var member = FindMember(type, name, null, needsSetter: true);
        if (member == null) return null;
        var valueType = member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType;
        // The overload is chosen by the member's exact type, since all the ToVector methods share
        // one name.
        var toVector = typeof(MemberAccess).GetMethod(nameof(ToVector), BindingFlags.Static | BindingFlags.NonPublic, [valueType])!;
        // The converter is found by the runtime name of the type: float is "Single", so it needs
        // ToSingle, bool needs ToBoolean and int needs ToInt32. Renaming one of these methods
        // compiles but breaks this lookup.
        var fromVector = typeof(MemberAccess).GetMethod("To" + valueType.Name, BindingFlags.Static | BindingFlags.NonPublic)!;
        if (type.IsValueType) return BuildWithExpressions(type, member, valueType, toVector, fromVector);

        // Plain IL for a class's member: compiling expressions cost a start several milliseconds for the same code.
        var get = Method(out var getter, "get_" + name, typeof(Vector4), typeof(object));
        Load(get, type, member);
        get.Emit(OpCodes.Call, toVector);
        get.Emit(OpCodes.Ret);

        var set = Method(out var setter, "set_" + name, typeof(void), typeof(object), typeof(Vector4));
        // The stack must hold the cast object first and the converted value above it, as both
        // stfld and the setter call expect.
        set.Emit(OpCodes.Ldarg_0);
        set.Emit(OpCodes.Castclass, type);
        set.Emit(OpCodes.Ldarg_1);
        set.Emit(OpCodes.Call, fromVector);
        if (member is FieldInfo field) set.Emit(OpCodes.Stfld, field);
        else set.Emit(OpCodes.Callvirt, ((PropertyInfo)member).GetSetMethod(nonPublic: true)!);
        set.Emit(OpCodes.Ret);

        return new MemberAccess(valueType, getter.CreateDelegate<Func<object, Vector4>>(), setter.CreateDelegate<Action<object, Vector4>>());
    }

    private static ILGenerator Method(out DynamicMethod method, string name, Type returns, params Type[] parameters)
    {
        // Skipping visibility checks lets the emitted code reach private members of the component
        // as well as the private converters of this class.
        method = new DynamicMethod(name, returns, parameters, typeof(MemberAccess).Module, skipVisibility: true);
        return method.GetILGenerator();
    }

    // Pushes ((type)arg0).member.
    private static void Load(ILGenerator il, Type type, MemberInfo member)
    {
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Castclass, type);
        if (member is FieldInfo field) il.Emit(OpCodes.Ldfld, field);
        else il.Emit(OpCodes.Callvirt, ((PropertyInfo)member).GetGetMethod(nonPublic: true)!);
    }

    private static MemberAccess BuildWithExpressions(Type type, MemberInfo member, Type valueType, MethodInfo toVector, MethodInfo fromVector)
    {
        var obj = Expression.Parameter(typeof(object), "o");
        var value = Expression.Parameter(typeof(Vector4), "v");
        var access = Expression.MakeMemberAccess(Expression.Convert(obj, type), member);
        var get = Expression.Lambda<Func<object, Vector4>>(Expression.Call(toVector, access), obj).Compile();
        var set = Expression.Lambda<Action<object, Vector4>>(Expression.Assign(access, Expression.Call(fromVector, value)), obj, value).Compile();
        return new MemberAccess(valueType, get, set);
    }

    private static MemberInfo? FindMember(Type type, string name, Type? assignableTo, bool needsSetter)
    {
        // Walks up the base types one at a time because reflection on a derived type does not
        // return the private members of its bases. The nearest declaration that fits wins, and at
        // each level a property is preferred to a field. One that does not fit, such as a property
        // without a setter when one is needed, is passed over and the search goes on.
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            var p = t.GetProperty(name, Flags | BindingFlags.DeclaredOnly);
            if (p != null && p.GetIndexParameters().Length == 0 && p.CanRead && (!needsSetter || p.CanWrite) && Fits(p.PropertyType)) return p;
            var f = t.GetField(name, Flags | BindingFlags.DeclaredOnly);
            if (f != null && (!needsSetter || !f.IsInitOnly) && Fits(f.FieldType)) return f;
        }
        return null;

        // Without a requested type the member must be animatable; otherwise its declared type must
        // be the requested one or derive from it.
        bool Fits(Type t) => assignableTo == null ? IsAnimatable(t) : assignableTo.IsAssignableFrom(t);
    }

    /// <summary>
    /// Unused channels are filled with 0, so an int 7 becomes (7, 0, 0, 0).
    /// </summary>
    private static Vector4 ToVector(float v) => new(v, 0, 0, 0);
    private static Vector4 ToVector(bool v) => new(v ? 1 : 0, 0, 0, 0);
    private static Vector4 ToVector(int v) => new(v, 0, 0, 0);
    private static Vector4 ToVector(Color v) => new(v.R, v.G, v.B, v.A);
    private static Vector4 ToVector(Vector2 v) => new(v, 0, 0);
    private static Vector4 ToVector(Vector3 v) => new(v, 0);
    private static Vector4 ToVector(Vector4 v) => v;
    private static Vector4 ToVector(Quaternion v) => new(v.X, v.Y, v.Z, v.W);

    private static float ToSingle(Vector4 v) => v.X;
    /// <summary>
    /// A blended value switches the bool on only above one half: 0.5 is still false, 0.51 is true.
    /// </summary>
    private static bool ToBoolean(Vector4 v) => v.X > 0.5f;
    /// <summary>
    /// Rounds to the nearest integer instead of truncating, so 2.9 gives 3; exact halves go to the
    /// even neighbour, so 2.5 gives 2 and 3.5 gives 4.
    /// </summary>
    private static int ToInt32(Vector4 v) => (int)MathF.Round(v.X);
    private static Color ToColor(Vector4 v) => new(v.X, v.Y, v.Z, v.W);
    private static Vector2 ToVector2(Vector4 v) => new(v.X, v.Y);
    private static Vector3 ToVector3(Vector4 v) => new(v.X, v.Y, v.Z);
    private static Vector4 ToVector4(Vector4 v) => v;
    /// <summary>
    /// The four components are taken as they are, without normalising, so a blended rotation may
    /// not have unit length here.
    /// </summary>
    private static Quaternion ToQuaternion(Vector4 v) => new(v.X, v.Y, v.Z, v.W);
}
