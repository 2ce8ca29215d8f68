/*
 * Compiles a JSON element and a member type into a binder that yields the value for a built tree.
 * Compile picks one of three routes: a reference object, an array or list whose elements go
 * through Compile again, or a plain value that Plain converts at once. The path in "where" grows
 * with the nesting, so a failure names the exact element. Binders run later, once there is a tree,
 * and by then the conversion errors have already been raised.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Engine.Assets;

namespace Engine.Templates;

/// <summary>
/// Turns JSON values into member values. Plain values convert once, when the template is compiled;
/// references produce a binder that runs against the built tree.
/// </summary>
internal static partial class ValueConverter
{
    /// <summary>A value ready to assign: a constant, or a reference to look up in the built tree.</summary>
    public delegate object? Binder(BuiltTree tree);

    /// <summary>
    /// The reference test comes first, whatever the target: an object with "asset" given for a list
    /// is treated as a reference and refused there, not reported as a missing array.
    /// </summary>
    public static Binder Compile(JsonElement e, Type target, CompileContext cx, string where)
    {
        if (IsReference(e))
            return Reference(e, target, cx, where);
        // Null skips the collection route, so Plain turns it into a null array or list.
        if (e.ValueKind != JsonValueKind.Null && ElementTypeOf(target) is { } element)
            return Collection(e, target, element, cx, where);
        // Converted once and captured; strings and boxed value types can be handed to every copy.
        object? value = Plain(e, target, cx, where);
        return _ => value;
    }

    // Each instance gets its own array or list, so that no two copies share a mutable value.
    private static Binder Collection(JsonElement e, Type target, Type element, CompileContext cx, string where)
    {
        if (e.ValueKind != JsonValueKind.Array)
            throw cx.Fail(where, $"expected an array of {TypeName(element)}");
        var items = new List<Binder>();
        int i = 0;
        // Elements compile now, so a bad third element of "sizes" fails here as "sizes[2]".
        // Elements may themselves be references or nested arrays, hence a binder for each.
        foreach (JsonElement item in e.EnumerateArray())
            items.Add(Compile(item, element, cx, $"{where}[{i++}]"));
        bool isArray = target.IsArray;
        return tree =>
        {
            if (isArray)
            {
                var array = Array.CreateInstance(element, items.Count);
                for (int k = 0; k < items.Count; k++)
                    array.SetValue(items[k](tree), k);
                return array;
            }
            // ElementTypeOf admits only List<T> itself, which has a parameterless constructor and
            // implements the non-generic IList.
            var list = (System.Collections.IList)Activator.CreateInstance(target)!;
            foreach (Binder b in items)
                list.Add(b(tree));
            return list;
        };
    }

    /// <summary>
    /// Gives null for anything but a one-dimensional array or exactly List&lt;T&gt;. For int[][] it
    /// gives int[], which Compile then takes apart again; int[,] and classes derived from
    /// List&lt;T&gt; go on to Plain.
    /// </summary>
    private static Type? ElementTypeOf(Type t)
    {
        if (t.IsArray && t.GetArrayRank() == 1)
            return t.GetElementType();
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
            return t.GetGenericArguments()[0];
        return null;
    }

    private static object? Plain(JsonElement e, Type target, CompileContext cx, string where)
    {
        // Null for a type that is not Nullable<T>, which is how int refuses JSON null while int?
        // and reference types accept it.
        Type? underlying = Nullable.GetUnderlyingType(target);
        if (e.ValueKind == JsonValueKind.Null)
        {
            if (target.IsValueType && underlying is null)
                throw cx.Fail(where, $"null is not a value of {TypeName(target)}");
            return null;
        }
        // From here int? is handled as int, because a boxed int can be assigned to an int? member.
        Type t = underlying ?? target;
        try
        {
            if (t == typeof(string))
                return e.ValueKind == JsonValueKind.String ? e.GetString() : throw cx.Fail(where, "expected a string");
            if (t == typeof(bool))
                return e.ValueKind switch
                {
                    JsonValueKind.True => true,
                    JsonValueKind.False => false,
                    _ => throw cx.Fail(where, "expected true or false"),
                };
            if (t.IsEnum)
                return Enumeration(e, t, cx, where);
            if (IsNumber(t))
                return Number(e, t, cx, where);
            if (t == typeof(Vector2))
            {
                float[] v = JsonValues.ReadNumbers(e, where, 2, 2);
                return new Vector2(v[0], v[1]);
            }
            if (t == typeof(Vector3))
            {
                float[] v = JsonValues.ReadNumbers(e, where, 3, 3);
                return new Vector3(v[0], v[1], v[2]);
            }
            if (t == typeof(Vector4))
            {
                float[] v = JsonValues.ReadNumbers(e, where, 4, 4);
                return new Vector4(v[0], v[1], v[2], v[3]);
            }
            if (t == typeof(Quaternion))
            {
                // Three numbers are Euler angles in degrees, as a node's; four are x, y, z, w.
                float[] v = JsonValues.ReadNumbers(e, where, 3, 4);
                return v.Length == 4 ? new Quaternion(v[0], v[1], v[2], v[3]) : Rotations.FromEuler(new Vector3(v[0], v[1], v[2]));
            }
            if (t == typeof(Color))
                return Color.FromVector4(JsonValues.ReadColor(e, where));
            if (t == typeof(Rect))
            {
                float[] v = JsonValues.ReadNumbers(e, where, 4, 4);
                return new Rect(v[0], v[1], v[2], v[3]);
            }
            // Real references left through Compile earlier, so this is some other JSON value given
            // to a reference member; the message shows the accepted forms.
            if (IsReferenceType(t))
                throw cx.Fail(where, $"{TypeName(t)} takes a reference: {{\"asset\": name}} or {{\"node\": path}}");
        }
        catch (AssetFormatException ex)
        {
            // The value readers write "json path: problem", the path possibly deeper than this member.
            int split = ex.Message.IndexOf(": ", StringComparison.Ordinal);
            // Splits at the first separator: "size[1]: not a number" becomes the path "size[1]"
            // and the problem "not a number". A message without one is reported at this member's
            // own path.
            throw split < 0 ? cx.Fail(where, ex.Message) : cx.Fail(ex.Message[..split], ex.Message[(split + 2)..]);
        }
        throw cx.Fail(where, $"a value of {TypeName(t)} cannot be written in a template");
    }

    private static object Enumeration(JsonElement e, Type t, CompileContext cx, string where)
    {
        if (e.ValueKind == JsonValueKind.String)
        {
            // Case is ignored, and Enum.TryParse also takes several names joined by commas,
            // combining their values.
            string s = e.GetString()!;
            // Names only: a digit string would otherwise pass as any number.
            if (s.Length > 0 && !char.IsDigit(s[0]) && s[0] != '-' && Enum.TryParse(t, s, ignoreCase: true, out object? named))
                return named!;
            throw cx.Fail(where, $"'{s}' is not a name of {TypeName(t)} ({string.Join(", ", Enum.GetNames(t))})");
        }
        // The number need not belong to a named member, so combined flags can be given this way. A
        // fraction such as 1.5 fails TryGetInt64 and reaches the failure below.
        if (e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out long n))
            return Enum.ToObject(t, n);
        throw cx.Fail(where, $"expected a name of {TypeName(t)}");
    }

    /// <summary>
    /// Plain has already stripped Nullable. A type added here must be one that Convert.ChangeType
    /// can produce from a decimal, or get its own case in Number.
    /// </summary>
    private static bool IsNumber(Type t) =>
        t == typeof(int) || t == typeof(float) || t == typeof(double) || t == typeof(long) || t == typeof(short)
        || t == typeof(byte) || t == typeof(sbyte) || t == typeof(uint) || t == typeof(ulong) || t == typeof(ushort)
        || t == typeof(decimal);

    private static object Number(JsonElement e, Type t, CompileContext cx, string where)
    {
        if (e.ValueKind != JsonValueKind.Number)
            throw cx.Fail(where, $"expected a number ({TypeName(t)})");
        if (t == typeof(float))
            return JsonValues.ReadFloat(e, where);
        // An oversized literal such as 1e400 can be read as infinity without an exception, so
        // finiteness is tested explicitly.
        if (t == typeof(double))
            return double.IsFinite(e.GetDouble()) ? e.GetDouble() : throw cx.Fail(where, $"{e.GetRawText()} is out of the range of Double");
        if (t == typeof(decimal))
            return e.TryGetDecimal(out decimal m) ? m : throw cx.Fail(where, $"{e.GetRawText()} is out of the range of Decimal");
        // Integers must be whole and in range: 1.5 or 300 for a byte is a mistake, not something to round.
        if (!decimal.TryParse(e.GetRawText(), NumberStyles.Float, CultureInfo.InvariantCulture, out decimal d) || d != decimal.Truncate(d))
            throw cx.Fail(where, $"expected a whole number ({TypeName(t)})");
        // Going through decimal keeps large ulong values exact, which double would round, and
        // accepts 1e3 as 1000 and 2.0 as 2. ChangeType throws for 300 as a byte or -1 as a uint,
        // and the catch turns that into a failure with the path.
        try
        {
            return Convert.ChangeType(d, t, CultureInfo.InvariantCulture);
        }
        catch (OverflowException)
        {
            throw cx.Fail(where, $"{e.GetRawText()} is out of the range of {TypeName(t)}");
        }
    }

    /// <summary>
    /// Writes a nullable as its inner name with a question mark, so int? reads "Int32?".
    /// </summary>
    internal static string TypeName(Type t) => Nullable.GetUnderlyingType(t) is { } u ? TypeName(u) + "?" : t.Name;
}
