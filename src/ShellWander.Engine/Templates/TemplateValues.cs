using ShellWander.Engine.Rendering;
using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using ShellWander.Engine.Scene;

namespace ShellWander.Engine.Templates;

/// <summary>"@path" or "@path:Type": another object of the same template, or a component on it.</summary>
internal readonly record struct TemplateReference(string Path, string? ComponentType);

/// <summary>Turns a reference into the object it names (or checks that it could, before anything is built).</summary>
internal interface IReferenceResolver
{
    /// <summary>
    /// ConvertScalar passes the target type with any Nullable already removed, or the element type
    /// for a list. The last argument is the value the reference was parsed from, so a failure can
    /// be reported at its line and column.
    /// </summary>
    object? Resolve(TemplateReference reference, Type target, TemplateValue where);
}

/// <summary>The public fields and properties templates set, found by name.</summary>
internal static class TemplateMembers
{
    /// <summary>
    /// SettableOf hands out the cached array itself, so callers must only read it; a changed
    /// element would show up in later lookups for that type.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, MemberInfo[]> Settable = new();

    /// <summary>Public instance fields (not read-only) and properties with public get and set, base types first.</summary>
    public static MemberInfo[] SettableOf(Type type) => Settable.GetOrAdd(type, Scan);

    /// <summary>The member called <paramref name="name"/>: exact spelling first, then ignoring case when that is unique.</summary>
    public static MemberInfo? Find(Type type, string name)
    {
        // Two passes let exact spelling win. With members Speed and speed, "speed" is found in the
        // first pass, while "SPEED" matches both in the second and gives null, the same answer as
        // an unknown name.
        var all = SettableOf(type);
        foreach (var m in all) if (m.Name == name) return m;
        MemberInfo? found = null;
        foreach (var m in all)
        {
            if (!string.Equals(m.Name, name, StringComparison.OrdinalIgnoreCase)) continue;
            if (found is not null) return null;
            found = m;
        }
        return found;
    }

    /// <summary>
    /// Scan collects just fields and properties, so whatever is not a FieldInfo is cast to
    /// PropertyInfo here and in Get and Set. Another kind of member would throw
    /// InvalidCastException.
    /// </summary>
    public static Type TypeOf(MemberInfo m) => m is FieldInfo f ? f.FieldType : ((PropertyInfo)m).PropertyType;

    public static object? Get(object target, MemberInfo m) => m is FieldInfo f ? f.GetValue(target) : ((PropertyInfo)m).GetValue(target);

    public static void Set(object target, MemberInfo m, object? value)
    {
        if (m is FieldInfo f) f.SetValue(target, value);
        else ((PropertyInfo)m).SetValue(target, value);
    }

    private static MemberInfo[] Scan(Type type)
    {
        var chain = new List<Type>();
        // The walk climbs from the type to just below object and is then reversed, so for C : B :
        // A the chain is A, B, C. DeclaredOnly in the queries below keeps a member that is merely
        // inherited from being listed again at each level.
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType) chain.Add(t);
        chain.Reverse();
        var list = new List<MemberInfo>();
        foreach (var t in chain)
        {
            var declared = new List<MemberInfo>();
            foreach (var f in t.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly))
                if (!f.IsInitOnly && !f.IsLiteral && f.GetCustomAttribute<TemplateIgnoreAttribute>() is null) declared.Add(f);
            foreach (var p in t.GetProperties(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly))
                if (p.GetIndexParameters().Length == 0 && p.GetMethod?.IsPublic == true && p.SetMethod?.IsPublic == true
                    && p.GetCustomAttribute<TemplateIgnoreAttribute>() is null) declared.Add(p);
            // Reflection promises no order, so the metadata token sets one. The token's high byte
            // names its table, which puts a type's fields before its properties.
            declared.Sort((a, b) => a.MetadataToken.CompareTo(b.MetadataToken));
            list.AddRange(declared);
        }
        return list.ToArray();
    }
}

/// <summary>Reading and writing setting values, directed by the type of the member they go to.</summary>
internal static class TemplateValues
{
    /// <summary>True when a member of this type can be set from a template.</summary>
    public static bool IsSupported(Type t)
    {
        // The list test must come first: IList<T> and its kin are interfaces, which IsReference
        // would otherwise accept as references. Lists of lists are turned down, as with
        // List<int[]>, whose element int[] has an element type of its own.
        if (ListElement(t) is { } e) return ListElement(e) is null && IsSupportedScalar(e);
        return IsSupportedScalar(t);
    }

    private static bool IsSupportedScalar(Type t)
    {
        t = Nullable.GetUnderlyingType(t) ?? t;
        return t == typeof(string) || t == typeof(bool) || t == typeof(char) || t.IsEnum || IsInteger(t)
            || t == typeof(float) || t == typeof(double) || t == typeof(decimal)
            || t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Vector4) || t == typeof(Color)
            || IsReference(t);
    }

    /// <summary>Members of these types take "@path" references.</summary>
    public static bool IsReference(Type t) =>
        t == typeof(GameObject) || typeof(Transform).IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t) || t.IsInterface;

    /// <summary>The element type of T[], List&lt;T&gt;, IList&lt;T&gt;, IReadOnlyList&lt;T&gt; or IEnumerable&lt;T&gt;; null otherwise.</summary>
    public static Type? ListElement(Type t)
    {
        if (t == typeof(string)) return null;
        // Only one-dimensional arrays count as lists; int[,] has rank 2 and gives null.
        if (t.IsArray) return t.GetArrayRank() == 1 ? t.GetElementType() : null;
        if (!t.IsGenericType) return null;
        var def = t.GetGenericTypeDefinition();
        if (def == typeof(List<>) || def == typeof(IList<>) || def == typeof(IReadOnlyList<>) || def == typeof(IEnumerable<>)
            || def == typeof(ICollection<>) || def == typeof(IReadOnlyCollection<>))
            return t.GetGenericArguments()[0];
        return null;
    }

    /// <summary>Converts a setting for a member of <paramref name="type"/>; throws <see cref="TemplateException"/> at the value's position.</summary>
    public static object? Convert(TemplateSetting setting, Type type, string source, IReferenceResolver refs)
    {
        var element = ListElement(type);
        if (element is null)
        {
            if (setting.Items is not null)
                throw new TemplateException(source, setting.Line, setting.ValueColumn, $"'{setting.Name}' takes one value, not a list");
            return ConvertScalar(new TemplateValue(setting.Value, setting.Line, setting.ValueColumn), type, source, refs);
        }
        // The text null is tested before splitting, so it yields a null list and not a list
        // holding null. Items already split keep their own positions for error messages; otherwise
        // the single text is split here.
        if (setting.Items is null && setting.Value == "null") return null;
        var items = setting.Items ?? TemplateText.SplitList(setting.Value, source, setting.Line, setting.ValueColumn);
        var array = Array.CreateInstance(element, items.Count);
        for (int i = 0; i < items.Count; i++) array.SetValue(ConvertScalar(items[i], element, source, refs, inList: true), i);
        if (type.IsArray) return array;
        // List<T> implements each interface that ListElement accepts, so one concrete type serves
        // every target that is not an array. The non-generic IList is used because the element
        // type is known only at run time.
        var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(element), items.Count)!;
        foreach (var v in array) list.Add(v);
        return list;
    }

    private static object? ConvertScalar(TemplateValue v, Type type, string source, IReferenceResolver refs, bool inList = false)
    {
        var text = v.Text;
        var underlying = Nullable.GetUnderlyingType(type);
        // A value type that is not nullable falls through to its own parser, so null for an int
        // fails as "not a whole number" instead of becoming 0.
        if (text == "null" && (underlying is not null || !type.IsValueType)) return null;
        var t = underlying ?? type;
        if (t == typeof(string)) return TemplateText.ReadString(text, source, v.Line, v.Column);
        if (IsReference(t)) return refs.Resolve(ParseReference(v, source), t, v);
        if (t == typeof(bool)) return TemplateParser.ReadBool(text, source, v.Line, v.Column);
        if (t == typeof(char))
        {
            // Length counts UTF-16 units, so a symbol stored as a surrogate pair has length 2 and
            // is refused.
            var s = TemplateText.ReadString(text, source, v.Line, v.Column);
            if (s is { Length: 1 }) return s[0];
            throw Fail(v, source, $"expected one character, found '{text}'");
        }
        if (t.IsEnum)
        {
            // Flags are written with '|', but Enum.TryParse expects commas: "A|B" becomes "A,B"
            // and parses to both flags combined. Format makes the opposite replacement.
            if (Enum.TryParse(t, text.Replace('|', ','), ignoreCase: true, out var e)) return e;
            throw Fail(v, source, $"'{text}' is not one of {t.Name}: {string.Join(", ", Enum.GetNames(t))}");
        }
        if (IsInteger(t))
        {
            // The long parse covers the integer types, apart from ulong values above
            // long.MaxValue, which need the second test to get through.
            if (!long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var l)
                && !(t == typeof(ulong) && ulong.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out _)))
                throw Fail(v, source, $"'{text}' is not a whole number");
            try
            {
                // Range is checked here, by the conversion. For a byte, "300" parses as a long and
                // then overflows in ChangeType; for a ulong, "-1" passes the long test and
                // overflows in ulong.Parse. Both end in the "does not fit" error.
                return t == typeof(ulong) ? ulong.Parse(text, CultureInfo.InvariantCulture) : System.Convert.ChangeType(l, t, CultureInfo.InvariantCulture);
            }
            catch (OverflowException)
            {
                throw Fail(v, source, $"{text} does not fit in {t.Name}");
            }
        }
        if (t == typeof(float)) return (float)Number(text, v, source);
        if (t == typeof(double)) return Number(text, v, source);
        if (t == typeof(decimal))
        {
            if (decimal.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var d)) return d;
            throw Fail(v, source, $"'{text}' is not a number");
        }
        if (t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Vector4))
        {
            int n = t == typeof(Vector2) ? 2 : t == typeof(Vector3) ? 3 : 4;
            var parts = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            // A Vector3 may leave out z (0), as positions in 2D usually do.
            if (parts.Length != n && !(n == 3 && parts.Length == 2))
                throw Fail(v, source, $"{t.Name} needs {n} numbers separated by spaces, found '{text}'");
            // Slots that get no number stay 0, which supplies the missing z: "3 4" for a Vector3
            // fills 3, 4, 0, 0 and gives (3, 4, 0).
            var f = new float[4];
            for (int i = 0; i < parts.Length; i++) f[i] = (float)Number(parts[i], v, source);
            return n == 2 ? new Vector2(f[0], f[1]) : n == 3 ? new Vector3(f[0], f[1], f[2]) : new Vector4(f[0], f[1], f[2], f[3]);
        }
        if (t == typeof(Color))
        {
            // The '#' is required before Color.TryParse is asked, so no other notation it may
            // accept becomes part of the template format.
            if (text.StartsWith('#') && Color.TryParse(text, out var c)) return c;
            throw Fail(v, source, $"'{text}' is not a colour (#rrggbb or #rrggbbaa)");
        }
        throw Fail(v, source, $"a {t.Name} cannot be set from a template");
    }

    private static double Number(string text, TemplateValue v, string source)
    {
        // The finite check is needed because double.TryParse accepts words such as "NaN" and
        // "Infinity". NumberStyles.Float allows an exponent but no thousands separator, so "1e3"
        // is 1000 and "1,000" fails.
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && double.IsFinite(d)) return d;
        throw Fail(v, source, $"'{text}' is not a number");
    }

    public static TemplateReference ParseReference(TemplateValue v, string source)
    {
        var text = v.Text;
        if (text.Length == 0 || text[0] != '@') throw Fail(v, source, $"expected a reference '@path' or '@path:Type', found '{text}'");
        var body = text[1..];
        string? type = null;
        int colon = body.LastIndexOf(':');
        if (colon >= 0)
        {
            type = body[(colon + 1)..].Trim();
            body = body[..colon];
            if (type.Length == 0) throw Fail(v, source, $"reference '{text}' names no component type after ':'");
        }
        return new TemplateReference(body.Trim().Trim('/'), type);
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers write "throw Fail(...)" and the
    /// compiler knows that the path ends there.
    /// </summary>
    private static TemplateException Fail(TemplateValue v, string source, string problem) => new(source, v.Line, v.Column, problem);

    private static bool IsInteger(Type t) =>
        t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) || t == typeof(sbyte)
        || t == typeof(uint) || t == typeof(ushort) || t == typeof(ulong);

    /// <summary>
    /// The text of one value as the format writes it; null when it cannot be written (a reference to an object
    /// outside the tree being written).
    /// </summary>
    public static string? Format(object? value, Type type, Func<object, string?> reference, bool inList = false)
    {
        // The text "null" is a value that can be written, whereas a null result means there is no
        // text at all; callers must keep the two apart.
        if (value is null) return "null";
        var t = Nullable.GetUnderlyingType(type) ?? type;
        if (IsReference(t)) return reference(value);
        // Order matters: enums and the vector types also implement IFormattable, so the general
        // case has to stay last or it would take them with its own format.
        switch (value)
        {
            case string s: return TemplateText.Quote(s, inList);
            case bool b: return b ? "true" : "false";
            case char c: return TemplateText.Quote(c.ToString(), inList);
            case Enum e: return e.ToString().Replace(", ", "|");
            case float f: return f.ToString("R", CultureInfo.InvariantCulture);
            case double d: return d.ToString("R", CultureInfo.InvariantCulture);
            case Vector2 v2: return $"{F(v2.X)} {F(v2.Y)}";
            case Vector3 v3: return $"{F(v3.X)} {F(v3.Y)} {F(v3.Z)}";
            case Vector4 v4: return $"{F(v4.X)} {F(v4.Y)} {F(v4.Z)} {F(v4.W)}";
            case Color col: return col.ToHex();
            case IFormattable n: return n.ToString(null, CultureInfo.InvariantCulture);
        }
        return null;
    }

    /// <summary>The items of a list value, each formatted; null when one of them cannot be written.</summary>
    public static List<string>? FormatItems(IEnumerable list, Type element, Func<object, string?> reference)
    {
        var items = new List<string>();
        foreach (var item in list)
        {
            // One item without text drops the whole list, since skipping just that item would
            // shift the ones after it. A null item does not do this, because it formats as "null".
            var s = Format(item, element, reference, inList: true);
            if (s is null) return null;
            items.Add(s);
        }
        return items;
    }

    /// <summary>
    /// "R" gives text that parses back to the same float, and the invariant culture keeps the
    /// decimal point a point on every machine.
    /// </summary>
    internal static string F(float f) => f.ToString("R", CultureInfo.InvariantCulture);
}
