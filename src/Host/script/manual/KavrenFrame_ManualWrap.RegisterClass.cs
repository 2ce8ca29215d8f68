using System.Reflection;
using Scripting;

namespace LuaFramework;

/// <summary>Converts the Lua value on the top of the stack (a typed table's element 2) to a host value.</summary>
public delegate object? LuaToParamFunc(LuaState lua, IntPtr L);

public static unsafe partial class KavrenFrame_ManualWrap
{
    const string Prefix = "KavrenFrame_";
    const string Placeholder = "123456789";

    /// <summary>
    /// Converters of typed argument tables: <c>{'int', 5}</c> passes 5 as an int. A tag ending in "[]"
    /// names an array of the class before it (<c>{'LuaFramework.Util[]', {...}}</c>).
    /// </summary>
    public static readonly Dictionary<string, LuaToParamFunc> paramMap = new()
    {
        ["int"] = (_, L) => (int)Number(L),
        ["uint"] = (_, L) => (uint)Number(L),
        ["short"] = (_, L) => (short)Number(L),
        ["ushort"] = (_, L) => (ushort)Number(L),
        ["long"] = (_, L) => (long)Number(L),
        ["ulong"] = (_, L) => (ulong)Number(L),
        ["byte"] = (_, L) => (byte)Number(L),
        ["float"] = (_, L) => (float)Number(L),
        ["double"] = (_, L) => Number(L),
        ["byteBuffer"] = (lua, L) => lua.ToByteArray(L, -1),
        ["charBuffer"] = (_, L) => (LuaStack.ToString(L, -1) ?? throw new LuaArgumentException(2, "string", LuaStack.TypeName(L, -1))).ToCharArray(),
        ["stringArray"] = (lua, L) => (string[])lua.ToArray(L, -1, typeof(string)),
        [nameof(LuaBytes)] = (lua, L) => lua.ToByteBuffer(L, -1),
    };

    // Classes by name, misses included; filled by GetType.
    static readonly Dictionary<string, Type?> map = [];
    // The libraries the host's code references, loaded at the first lookup that needs them.
    static List<Assembly>? list;
    // Adapters made for a class, by registered name, shared by every VM that registers it.
    static readonly Dictionary<string, List<Member>> ClassMembers = [];

    static double Number(IntPtr L) =>
        LuaStack.IsNumber(L, -1) ? LuaStack.ToNumber(L, -1) : throw new LuaArgumentException(2, "number", LuaStack.TypeName(L, -1));

    /// <summary>
    /// A class by name: the host's own code first, then the runtime's classes, then every library
    /// the host references. Answers (also misses) are kept.
    /// </summary>
    public static Type? GetType(string typeName)
    {
        lock (map)
        {
            if (map.TryGetValue(typeName, out var known))
                return known;
            var found = typeof(KavrenFrame_ManualWrap).Assembly.GetType(typeName) ?? Type.GetType(typeName);
            if (found is null)
            {
                list ??= [.. typeof(KavrenFrame_ManualWrap).Assembly.GetReferencedAssemblies().Select(Load).OfType<Assembly>()];
                found = list.Select(a => a.GetType(typeName)).FirstOrDefault(t => t is not null);
            }
            map[typeName] = found;
            return found;
        }
    }

    static Assembly? Load(AssemblyName name)
    {
        try { return Assembly.Load(name); }
        catch (IOException) { return null; }
        catch (BadImageFormatException) { return null; }
    }

    /// <summary>
    /// Registers the host class named by <paramref name="name"/> (namespace parts joined by "_",
    /// "LuaFramework_Util") as the global class "Cs_" + name: constructor, declared public methods,
    /// fields and properties. Scripts reach it through the reflection functions.
    /// </summary>
    public static void RegisterClass(string name)
    {
        var className = name.Replace(Prefix, Placeholder).Replace('_', '.').Replace(Placeholder, Prefix);
        var type = GetType(className);
        if (type is null)
            return;
        var lua = state ?? throw new InvalidOperationException("RegisterClass: the manual members are not registered in any VM");
        Util.Log("register class " + name);
        List<Member> members;
        lock (MembersLock)
        {
            if (!ClassMembers.TryGetValue(name, out members!))
                ClassMembers[name] = members = MakeClassMembers(type);
        }
        var b = lua.BeginModule("");
        b.BeginClass(type, type.BaseType, "Cs_" + name);
        TryCatch.classType = type;
        foreach (var m in members)
            Add(b, m);
        b.EndClass();
        b.EndModule();
    }

    static List<Member> MakeClassMembers(Type type)
    {
        TryCatch.classType = type;
        var members = new List<Member>();
        void Fn(string name, ManualFunction f, bool isStatic) => members.Add(new Member(type, name, Kind.Function, new TryCatch(f, name, isStatic), null));
        void Var(string name, ManualFunction? get, ManualFunction? set, bool isStatic) => members.Add(new Member(type, name, Kind.Var,
            get is null ? null : new TryCatch(get, name, isStatic), set is null ? null : new TryCatch(set, name, isStatic)));

        var ctors = type.GetConstructors().Cast<MethodBase>().ToList();
        // Called as Cs_X(...), Cs_X.New(...) or Cs_X:New(...): the class table itself is no argument.
        ManualFunction create = i => i.Out(Invoke(i, ctors, null, ClassTableAt1(i) ? 2 : 1, type.Name + ".New"));
        Fn("__call", create, false);
        Fn("New", create, false);

        const BindingFlags Declared = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        string? previous = null;
        foreach (var method in type.GetMethods(Declared))
        {
            if (method.IsSpecialName || method.IsGenericMethodDefinition || method.Name == previous)
                continue;
            previous = method.Name;
            var overloads = type.GetMethods(Declared).Where(m => m.Name == method.Name && !m.IsGenericMethodDefinition).Cast<MethodBase>().ToList();
            var isStatic = method.IsStatic;
            var label = type.Name + "." + method.Name;
            Fn(method.Name, i => i.Out(Invoke(i, overloads, isStatic ? null : i.Self(), isStatic ? 1 : 2, label)), isStatic);
        }
        foreach (var field in type.GetFields(Declared))
        {
            var f = field;
            Var(f.Name, i => i.Out(f.GetValue(f.IsStatic ? null : i.Self())),
                f.IsInitOnly || f.IsLiteral ? null : i => f.SetValue(f.IsStatic ? null : i.Self(), Convert(i, -1, f.FieldType)), f.IsStatic);
        }
        foreach (var property in type.GetProperties(Declared))
        {
            var p = property;
            if (p.GetIndexParameters().Length > 0)
                continue;
            var getter = p.GetGetMethod();
            var setter = p.GetSetMethod();
            var isStatic = (getter ?? setter)?.IsStatic ?? false;
            Var(p.Name, getter is null ? null : i => i.Out(p.GetValue(isStatic ? null : i.Self())),
                setter is null ? null : i => p.SetValue(isStatic ? null : i.Self(), Convert(i, -1, p.PropertyType)), isStatic);
        }
        Fn("__tostring", i => i.Out(i.Self()?.ToString()), false);
        TryCatch.classType = null;
        return members;
    }

    static bool ClassTableAt1(TryCatchInfo i) => LuaStack.IsTable(i.L, 1) && LuaStack.HasMetatable(i.L, 1);

    /// <summary>Calls the first of <paramref name="candidates"/> whose parameters the arguments from <paramref name="first"/> on fit.</summary>
    static object? Invoke(TryCatchInfo i, List<MethodBase> candidates, object? self, int first, string label)
    {
        var L = i.L;
        var count = Math.Max(0, LuaStack.Top(L) - first + 1);
        foreach (var m in candidates)
        {
            var ps = m.GetParameters();
            if (ps.Length != count)
                continue;
            var args = new object?[count];
            var fits = true;
            for (var k = 0; k < count && fits; k++)
            {
                try { args[k] = Convert(i, first + k, ps[k].ParameterType); }
                catch (LuaArgumentException) { fits = false; }
                catch (InvalidCastException) { fits = false; }
                catch (InvalidOperationException) { fits = false; }
            }
            if (!fits)
                continue;
            try
            {
                return m is ConstructorInfo c ? c.Invoke(args) : m.Invoke(self, args);
            }
            catch (TargetInvocationException e) when (e.InnerException is not null)
            {
                throw e.InnerException;
            }
        }
        throw new ArgumentException("invalid arguments to method: " + label);
    }

    /// <summary>The argument at <paramref name="pos"/> as <paramref name="target"/>: a typed table by its tag, anything else by the binding layer.</summary>
    static object? Convert(TryCatchInfo i, int pos, Type target)
    {
        var L = i.L;
        var lua = i.Lua;
        if (TypedValue(lua, L, pos, out var typed))
            return typed is null || target.IsInstanceOfType(typed) ? typed : throw new InvalidCastException($"{typed.GetType().Name} is no {target.Name}");
        return lua.ToType(L, pos, target);
    }

    static bool TypedValue(LuaState lua, IntPtr L, int pos, out object? value)
    {
        value = null;
        if (!LuaStack.IsTable(L, pos))
            return false;
        var at = LuaStack.Absolute(L, pos);
        LuaStack.RawGetIndex(L, at, 1);
        var tag = LuaStack.IsString(L, -1) ? LuaStack.ToString(L, -1) : null;
        LuaStack.Pop(L);
        LuaToParamFunc? convert = null;
        Type? element = null;
        if (tag is null || !paramMap.TryGetValue(tag, out convert) && !(tag.EndsWith("[]", StringComparison.Ordinal) && (element = GetType(tag[..^2])) is not null))
            return false;
        LuaStack.RawGetIndex(L, at, 2);
        try
        {
            value = convert is not null ? convert(lua, L) : lua.ToArray(L, -1, element!);
        }
        finally
        {
            LuaStack.Pop(L);
        }
        return true;
    }
}
