/*
 * Lets Lua scripts reach host types and members by name at run time. InitReflection builds a table
 * of native entry points; a script usually gets a Type userdata from findtype or typeof and hands
 * it, or an object, to the others as argument 1. Each entry recovers its VM with FromCall, reads
 * the Lua stack, does the reflection work and pushes the result. Exceptions are caught inside the
 * entry and turned into its return value by LuaCallback.Fail, because none may cross the unmanaged
 * boundary. The type cache is static and so shared by the VMs, while argument conversion belongs
 * to the VM that made the call.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Scripting.Interop;

namespace Scripting;

// The reflection functions every VM opens as the global table `reflection`: find a host class by name,
// create instances, call methods and read or write fields and properties by name. They serve the rare
// on-demand paths; exported classes never go through them.
public sealed unsafe partial class LuaState
{
    /// <summary>
    /// A null value records a name that was searched and not found, so TryGetValue, not a null
    /// test, tells a known miss from a new name. Access it only under TypeCacheLock.
    /// </summary>
    private static readonly Dictionary<string, Type?> TypeCache = new();
    private static readonly object TypeCacheLock = new();

    private void InitReflection()
    {
        var L = Handle;
        LuaNative.lua_createtable(L, 0, 8);
        SetFunction(L, "findtype", &FindTypeEntry);
        SetFunction(L, "typeof", &TypeOfEntry);
        SetFunction(L, "typename", &TypeNameEntry);
        SetFunction(L, "new", &NewEntry);
        SetFunction(L, "call", &CallEntry);
        SetFunction(L, "get", &GetEntry);
        SetFunction(L, "set", &SetEntry);
        LuaStack.SetFieldMayRaise(L, LuaNative.LUA_GLOBALSINDEX, "reflection");
    }

    /// <summary>
    /// Finds a host class by full name ("LuaFramework.Util", "System.Uri") or, failing that, by its
    /// plain name, in every loaded assembly. Answers are cached, misses included.
    /// </summary>
    public static Type? FindType(string name)
    {
        // Held through the whole search, so two VMs on different threads neither corrupt the
        // dictionary nor repeat a scan of the assemblies.
        lock (TypeCacheLock)
        {
            if (TypeCache.TryGetValue(name, out var cached)) return cached;
            // Without an assembly name this looks only in the calling assembly and the core
            // library, hence the loop over the loaded assemblies after it.
            var type = Type.GetType(name, throwOnError: false);
            var assemblies = AppDomain.CurrentDomain.GetAssemblies();
            foreach (var a in assemblies)
            {
                if (type != null) break;
                type = a.GetType(name, throwOnError: false);
            }
            foreach (var a in assemblies)
            {
                if (type != null) break;
                // Reached only when no full name matched. IsPublic is false for nested types, so
                // those need their full name, and if several assemblies share a plain name the
                // first in load-list order wins.
                type = SafeTypes(a).FirstOrDefault(t => t.IsPublic && t.Name == name);
            }
            // A stored miss is final: an assembly loaded later is not searched for this name.
            TypeCache[name] = type;
            return type;
        }
    }

    /// <summary>
    /// GetExportedTypes throws for dynamic assemblies and for ones with missing dependencies; an
    /// empty list lets the search go on to the next assembly.
    /// </summary>
    private static Type[] SafeTypes(Assembly a)
    {
        try { return a.GetExportedTypes(); }
        catch (Exception) { return []; }
    }

    /// <summary>
    /// Converts the Lua arguments from <paramref name="first"/> on to the parameters of one of
    /// <paramref name="candidates"/> (the first whose count and types fit); null when none fits.
    /// </summary>
    public object?[]? ConvertArguments(IntPtr L, int first, IReadOnlyList<MethodBase> candidates, out MethodBase? chosen)
    {
        // With first = 3 and four values on the stack, count is 2; with only two it is 0.
        var count = Math.Max(0, LuaNative.lua_gettop(L) - first + 1);
        foreach (var m in candidates)
        {
            var ps = m.GetParameters();
            // Surplus arguments rule a candidate out, and so does an omitted parameter without a
            // default. For (int a, int b = 2), one or two arguments pass, none or three do not.
            if (ps.Length < count || ps.Skip(count).Any(p => !p.HasDefaultValue)) continue;
            var args = new object?[ps.Length];
            var ok = true;
            for (var i = 0; i < ps.Length && ok; i++)
            {
                if (i >= count) { args[i] = ps[i].DefaultValue; continue; }
                // A failed conversion only rejects this candidate; other exception types end the
                // call. Conversion is lenient, so order matters: 1.5 fits an int parameter as 1,
                // and an (int) overload listed before (double) takes it.
                try { args[i] = ToType(L, first + i, ps[i].ParameterType); }
                catch (LuaArgumentException) { ok = false; }
                catch (InvalidOperationException) { ok = false; }
            }
            if (!ok) continue;
            chosen = m;
            return args;
        }
        chosen = null;
        return null;
    }

    /// <summary>
    /// A Type userdata selects static access and leaves instance null; another host object gives
    /// its runtime type. Nil, plain Lua values and destroyed engine objects read as null here and
    /// become an argument error.
    /// </summary>
    private static Type TargetType(LuaState lua, IntPtr L, out object? instance)
    {
        var o = lua.ToObject(L, 1);
        if (o is Type t) { instance = null; return t; }
        instance = o ?? throw new LuaArgumentException(1, "type or object", LuaStack.TypeName(L, 1));
        return o.GetType();
    }

    private static string MemberName(IntPtr L) =>
        LuaStack.ToString(L, 2) ?? throw new LuaArgumentException(2, "string", LuaStack.TypeName(L, 2));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int FindTypeEntry(IntPtr L)
    {
        try
        {
            var lua = FromCall(L);
            var name = LuaStack.ToString(L, 1) ?? throw new LuaArgumentException(1, "string", LuaStack.TypeName(L, 1));
            LuaCallback.Begin(L);
            lua.PushObject(L, FindType(name));
            return 2;
        }
        catch (Exception e) { return LuaCallback.Fail(L, e); }
    }

    /// <summary>
    /// Pushes nil for anything that is not a live host object, plain Lua numbers, strings and
    /// tables included.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int TypeOfEntry(IntPtr L)
    {
        try
        {
            var lua = FromCall(L);
            LuaCallback.Begin(L);
            lua.PushObject(L, lua.ToObject(L, 1)?.GetType());
            return 2;
        }
        catch (Exception e) { return LuaCallback.Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int TypeNameEntry(IntPtr L)
    {
        try
        {
            var lua = FromCall(L);
            var type = lua.ToObject(L, 1) as Type ?? throw new LuaArgumentException(1, "type", LuaStack.TypeName(L, 1));
            LuaCallback.Begin(L);
            // FullName is null for some types, such as generic type parameters.
            LuaStack.PushString(L, type.FullName ?? type.Name);
            return 2;
        }
        catch (Exception e) { return LuaCallback.Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int NewEntry(IntPtr L)
    {
        try
        {
            var lua = FromCall(L);
            var type = lua.ToObject(L, 1) as Type ?? throw new LuaArgumentException(1, "type", LuaStack.TypeName(L, 1));
            var ctors = type.GetConstructors(BindingFlags.Public | BindingFlags.Instance);
            object? result;
            // Reflection lists no constructor for a struct that declares none, so its default
            // value is made directly, provided the script passed nothing but the type.
            if (ctors.Length == 0 && type.IsValueType && LuaNative.lua_gettop(L) == 1)
                result = Activator.CreateInstance(type);
            else
            {
                var args = lua.ConvertArguments(L, 2, ctors, out var chosen)
                    ?? throw new InvalidOperationException("invalid arguments to method: " + type.FullName + ".New");
                result = ((ConstructorInfo)chosen!).Invoke(args);
            }
            LuaCallback.Begin(L);
            lua.Push(L, result);
            return 2;
        }
        catch (Exception e) { return LuaCallback.Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int CallEntry(IntPtr L)
    {
        try
        {
            var lua = FromCall(L);
            var type = TargetType(lua, L, out var instance);
            var name = MemberName(L);
            var flags = BindingFlags.Public | (instance == null ? BindingFlags.Static : BindingFlags.Instance | BindingFlags.Static);
            // Generic definitions cannot be invoked without type arguments. Static methods
            // inherited from a base class are not listed, since FlattenHierarchy is not set.
            var methods = type.GetMethods(flags).Where(m => m.Name == name && !m.IsGenericMethodDefinition).ToArray<MethodBase>();
            var args = lua.ConvertArguments(L, 3, methods, out var chosen)
                ?? throw new InvalidOperationException("invalid arguments to method: " + type.FullName + "." + name);
            // An object target may also pick a static overload, which takes no instance.
            var result = chosen!.Invoke(chosen.IsStatic ? null : instance, args);
            LuaCallback.Begin(L);
            // The returned count includes one value ahead of the result, so a void method returns
            // 1 and pushes nothing, while a null result is pushed as nil.
            if (((MethodInfo)chosen).ReturnType == typeof(void)) return 1;
            lua.Push(L, result);
            return 2;
        }
        catch (Exception e) { return LuaCallback.Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int GetEntry(IntPtr L)
    {
        try
        {
            var lua = FromCall(L);
            var type = TargetType(lua, L, out var instance);
            var name = MemberName(L);
            // Without an instance only static members are found, so GetValue never gets null for
            // an instance member. A property that cannot be read falls through to a field of that
            // name.
            var flags = BindingFlags.Public | BindingFlags.Static | (instance == null ? 0 : BindingFlags.Instance);
            object? value = type.GetProperty(name, flags) is { CanRead: true } p ? p.GetValue(instance)
                : type.GetField(name, flags) is { } f ? f.GetValue(instance)
                : throw new InvalidOperationException("field or property " + name + " does not exist in " + type.FullName);
            LuaCallback.Begin(L);
            lua.Push(L, value);
            return 2;
        }
        catch (Exception e) { return LuaCallback.Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int SetEntry(IntPtr L)
    {
        try
        {
            var lua = FromCall(L);
            var type = TargetType(lua, L, out var instance);
            var name = MemberName(L);
            var flags = BindingFlags.Public | BindingFlags.Static | (instance == null ? 0 : BindingFlags.Instance);
            // The member's type drives the conversion: nil or a missing third argument gives null
            // for a reference type and an argument error for a plain value type. A boxed struct is
            // changed within its box, so later reads through the same userdata see the new value.
            if (type.GetProperty(name, flags) is { CanWrite: true } p) p.SetValue(instance, lua.ToType(L, 3, p.PropertyType));
            else if (type.GetField(name, flags) is { IsInitOnly: false, IsLiteral: false } f) f.SetValue(instance, lua.ToType(L, 3, f.FieldType));
            else throw new InvalidOperationException("field or property " + name + " of " + type.FullName + " cannot be written");
            LuaCallback.Begin(L);
            return 1;
        }
        catch (Exception e) { return LuaCallback.Fail(L, e); }
    }
}
