/*
 * Converts one YAML node to a ValueSpec according to the type of the member that will hold it.
 * Value picks the converter by type; lists call it again for each item, and groups come back to it
 * through ReadMembers, so nesting may go to any depth. Two kinds of null must be kept apart: a
 * ConstantValue holding null is a valid value, while a null spec means a problem is already in
 * _problems. Constant wraps Value for callers that want the plain value and not a spec.
 */
using System.Globalization;
using System.Numerics;
using Leverage.Engine.Mathematics;
using Leverage.Engine.Scenes;
using YamlDotNet.RepresentationModel;

namespace Leverage.Engine.Resources;

// Values of members: booleans, numbers, enumeration names, vectors, colours, lists and resources, each checked against the member's type.
sealed partial class AssetCompiler
{
    /// <summary>
    /// Gives default both after a problem and for a valid null, so callers cannot tell the two
    /// apart. They ask for `int?` or `Vector3?` to get null in those cases instead of a zero that
    /// looks like a real value.
    /// </summary>
    T? Constant<T>(YamlNode node, Type type, Where where) =>
        Value(node, type, where) is ConstantValue { Value: T value } ? value : default;

    /// <summary>The checked value for a member of <paramref name="type"/>, or null after recording a problem.</summary>
    ValueSpec? Value(YamlNode node, Type type, Where where)
    {
        if (Nullable.GetUnderlyingType(type) is { } underlying)
        {
            if (IsNull(node)) return new ConstantValue(null);
            type = underlying;
        }
        if (type == typeof(string))
        {
            // Checked before Scalar, which reports a null as a problem. Quoted "null" or "" is not
            // a YAML null and stays text.
            if (IsNull(node)) return new ConstantValue(null);
            return Scalar(node, where, "text") is { } text ? new ConstantValue(text) : null;
        }
        if (type == typeof(bool)) return Bool(node, where);
        if (IsNumber(type)) return Number(node, type, where);
        if (type == typeof(char))
        {
            var s = Scalar(node, where, "one character");
            if (s is null) return null;
            if (s.Length == 1) return new ConstantValue(s[0]);
            return Fail(node, where, $"'{s}' is not one character");
        }
        if (type.IsEnum) return Enum(node, type, where);
        if (type == typeof(Vector2)) return Floats(node, where, 2, "[x, y]") is { } v2 ? new ConstantValue(new Vector2(v2[0], v2[1])) : null;
        if (type == typeof(Vector3)) return Floats(node, where, 3, "[x, y, z]") is { } v3 ? new ConstantValue(new Vector3(v3[0], v3[1], v3[2])) : null;
        if (type == typeof(Vector4)) return Floats(node, where, 4, "[x, y, z, w]") is { } v4 ? new ConstantValue(new Vector4(v4[0], v4[1], v4[2], v4[3])) : null;
        if (type == typeof(Quaternion))
            return Floats(node, where, 3, "of Euler angles in degrees [x, y, z]") is { } e ? new ConstantValue(Rotations.FromEuler(e[0], e[1], e[2])) : null;
        if (type == typeof(Color)) return Colour(node, where);
        if (type == typeof(SceneObject) || type == typeof(Transform) || IsComponent(type) || IsResourceType(type))
            return Reference(node, type, where);
        if (ListElementType(type) is { } element) return List(node, type, element, where);
        // A resource written for a field of a kind no loader serves: say that, rather than "not a group".
        if (node is YamlMappingNode asked && HasKey(asked, "resource") && (!IsGroup(type) || MemberTable.For(type).Find("resource") is null))
            return Reference(node, type, where);
        if (IsGroup(type))
        {
            // An empty group keeps every default; writing `Setting:` with nothing under it must not wipe the group out.
            if (IsNull(node)) return new GroupValue(type, Array.Empty<Assignment>());
            if (node is not YamlMappingNode map) return Fail(node, where, $"expects a mapping of the fields of {TypeName(type)}; got {Describe(node)}");
            // ReadMembers leaves out members that failed, so its result alone does not show an
            // error. If the count grows from 2 to 3 during the call, the group is dropped and its
            // parent skips it.
            int before = _problems.Count;
            var members = ReadMembers(map, type, where, null);
            return _problems.Count == before ? new GroupValue(type, members) : null;
        }
        // Reached by types such as dictionaries, interfaces and delegates, for which no notation
        // exists.
        return Fail(node, where, $"fields of type {TypeName(type)} cannot be set from a file");
    }

    ValueSpec? Bool(YamlNode node, Where where)
    {
        var s = Scalar(node, where, "true or false");
        if (s is null) return null;
        if (s.Equals("true", StringComparison.OrdinalIgnoreCase)) return new ConstantValue(true);
        if (s.Equals("false", StringComparison.OrdinalIgnoreCase)) return new ConstantValue(false);
        return Fail(node, where, $"'{s}' is not true or false");
    }

    /// <summary>
    /// The integer types listed here must have MinValue and MaxValue fields and be supported by
    /// Convert.ChangeType, because Number relies on both.
    /// </summary>
    static bool IsNumber(Type t) =>
        t == typeof(float) || t == typeof(double) || t == typeof(decimal) || t == typeof(int) || t == typeof(long) || t == typeof(short)
        || t == typeof(sbyte) || t == typeof(byte) || t == typeof(ushort) || t == typeof(uint) || t == typeof(ulong);

    ValueSpec? Number(YamlNode node, Type type, Where where)
    {
        var s = Scalar(node, where, "a number");
        if (s is null) return null;
        if (type == typeof(float) || type == typeof(double))
        {
            if (!TryReadDouble(s, out double d)) return Fail(node, where, $"'{s}' is not a number");
            // Without the cast to object the conditional would widen the float back to double, and
            // the boxed value would have the wrong type for a float member.
            object value = type == typeof(float) ? (object)(float)d : d;
            // Tested after narrowing: "1e39" is finite as a double but infinite as a float, so it
            // is refused for a float and accepted for a double.
            if (!double.IsFinite(type == typeof(float) ? (float)d : d)) return Fail(node, where, NotFinite(s, type));
            return new ConstantValue(value);
        }
        if (type == typeof(decimal))
        {
            // Infinities and NaN need no test of their own, as a decimal cannot hold them and the
            // parse fails.
            return decimal.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var m)
                ? new ConstantValue(m)
                : Fail(node, where, $"'{s}' is not a number");
        }
        // Parsed without a size limit, so that a number that is too large gets the range message
        // and not "not a whole number". Only digits and a leading sign pass: "1.5" and "1e3" are
        // both refused for integer types.
        if (!System.Numerics.BigInteger.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var whole))
            return Fail(node, where, $"'{s}' is not a whole number");
        try
        {
            // Either step may overflow: the cast when the number exceeds a decimal, or the
            // conversion to the target type. For a byte, 300 passes the cast, fails the conversion
            // and is reported with the range 0..255.
            return new ConstantValue(Convert.ChangeType((decimal)whole, type, CultureInfo.InvariantCulture));
        }
        catch (Exception e) when (e is OverflowException)
        {
            var min = type.GetField("MinValue")!.GetValue(null);
            var max = type.GetField("MaxValue")!.GetValue(null);
            return Fail(node, where, $"'{s}' is out of range for {type.Name} ({min}..{max})");
        }
    }

    // An infinite or undefined size, angle or speed breaks physics and drawing far from where it was written.
    static string NotFinite(string s, Type type) =>
        $"'{s}' is not a finite number{(type == typeof(float) ? " (a float holds about ±3.4e38)" : "")}; infinities and NaN are refused";

    /// <summary>
    /// Returns true for infinities and NaN as well, so that callers can refuse them with the
    /// NotFinite message. Each caller must therefore test the result for being finite.
    /// </summary>
    static bool TryReadDouble(string s, out double value)
    {
        // YAML writes infinities and not-a-number as .inf, -.inf and .nan.
        switch (s.ToLowerInvariant())
        {
            case ".inf" or "+.inf":
                value = double.PositiveInfinity;
                return true;
            case "-.inf":
                value = double.NegativeInfinity;
                return true;
            case ".nan":
                value = double.NaN;
                return true;
        }
        // The invariant culture makes "1.5" mean the same on every machine; "1,5" is refused,
        // since thousands separators are not allowed either.
        return double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out value);
    }

    /// <summary>
    /// A [Flags] enumeration takes a list, a comma-separated text or a mix of both, and the values
    /// are combined. With A = 1 and C = 4, both `[A, C]` and `A, C` give 5, and an empty list gives
    /// 0. Other enumerations take a single name. Bad names do not stop the loop, so each one is
    /// reported.
    /// </summary>
    ValueSpec? Enum(YamlNode node, Type type, Where where)
    {
        bool flags = type.IsDefined(typeof(FlagsAttribute), false);
        var items = new List<YamlNode>();
        if (flags && node is YamlSequenceNode seq) items.AddRange(seq.Children);
        else items.Add(node);
        bool signed = System.Enum.GetUnderlyingType(type) is var u && (u == typeof(sbyte) || u == typeof(short) || u == typeof(int) || u == typeof(long));
        long bits = 0;
        bool ok = true;
        foreach (var item in items)
        {
            var s = Scalar(item, where, $"a value of {TypeName(type)}");
            if (s is null)
            {
                ok = false;
                continue;
            }
            // Names only: a number would silently accept values the enumeration does not define.
            foreach (var part in flags ? s.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries) : new[] { s.Trim() })
            {
                string? match = MatchName(System.Enum.GetNames(type), part);
                if (match is null)
                {
                    Fail(item, where, $"'{part}' is not a value of {TypeName(type)} ({string.Join(", ", System.Enum.GetNames(type))})");
                    ok = false;
                    continue;
                }
                object value = System.Enum.Parse(type, match);
                // Convert.ToInt64 throws for unsigned values above long.MaxValue and
                // Convert.ToUInt64 throws for negative ones, so each kind takes its own route. The
                // unchecked cast keeps the bit pattern, which ToObject turns back into the
                // enumeration's type.
                bits |= signed ? Convert.ToInt64(value, CultureInfo.InvariantCulture) : unchecked((long)Convert.ToUInt64(value, CultureInfo.InvariantCulture));
            }
        }
        return ok ? new ConstantValue(System.Enum.ToObject(type, bits)) : null;
    }

    /// <summary>
    /// An exact match wins; otherwise case is ignored, provided that only one name fits. With names
    /// Low and LOW, "LOW" is found exactly, while "low" fits both and gives null.
    /// </summary>
    static string? MatchName(string[] names, string text)
    {
        foreach (var n in names)
            if (n == text) return n;
        string? folded = null;
        foreach (var n in names)
        {
            if (!n.Equals(text, StringComparison.OrdinalIgnoreCase)) continue;
            if (folded is not null) return null;
            folded = n;
        }
        return folded;
    }

    /// <summary>
    /// Returns exactly `count` finite floats or null. Each bad item is reported at its own
    /// position; it leaves a 0 in the array, which is why the array is dropped when `ok` is false.
    /// </summary>
    float[]? Floats(YamlNode node, Where where, int count, string shape)
    {
        if (node is not YamlSequenceNode seq || seq.Children.Count != count)
        {
            string got = node is YamlSequenceNode s ? $"{s.Children.Count} items" : Describe(node);
            Fail(node, where, $"expects a list of {count} numbers {shape}; got {got}");
            return null;
        }
        var values = new float[count];
        bool ok = true;
        for (int i = 0; i < count; i++)
        {
            var item = seq.Children[i];
            var s = Scalar(item, where, "a number");
            if (s is null) ok = false;
            else if (!TryReadDouble(s, out double d))
            {
                Fail(item, where, $"'{s}' is not a number");
                ok = false;
            }
            else if (!float.IsFinite((float)d))
            {
                Fail(item, where, NotFinite(s, typeof(float)));
                ok = false;
            }
            else values[i] = (float)d;
        }
        return ok ? values : null;
    }

    ValueSpec? Colour(YamlNode node, Where where)
    {
        // A hex colour must be quoted in the file: YAML reads an unquoted # after a space as a
        // comment, so the value arrives as null and ends in the last message.
        if (node is YamlScalarNode scalar && !IsNull(node))
        {
            if (Color.TryParseHex(scalar.Value, out var c)) return new ConstantValue(c);
            return Fail(node, where, $"'{scalar.Value}' is not a colour: write \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b, a] with channels 0..1");
        }
        if (node is YamlSequenceNode { Children.Count: 3 or 4 } seq)
        {
            var f = Floats(node, where, seq.Children.Count, "[r, g, b, a]");
            if (f is null) return null;
            // With three channels alpha is 1, fully opaque.
            return new ConstantValue(new Color(f[0], f[1], f[2], f.Length == 4 ? f[3] : 1f));
        }
        string got = node is YamlSequenceNode s ? $"{s.Children.Count} items" : Describe(node);
        return Fail(node, where, $"expects a colour \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b] / [r, g, b, a]; got {got}");
    }

    ValueSpec? List(YamlNode node, Type type, Type element, Where where)
    {
        // An empty value sets the member to null, unlike an empty group, which keeps its defaults.
        // Write [] for a list without items.
        if (IsNull(node)) return new ConstantValue(null);
        if (node is not YamlSequenceNode seq) return Fail(node, where, $"expects a list; got {Describe(node)}");
        var items = new ValueSpec[seq.Children.Count];
        bool ok = true;
        for (int i = 0; i < items.Length; i++)
        {
            var item = Value(seq.Children[i], element, where.Item(i));
            if (item is null) ok = false;
            else items[i] = item;
        }
        // Failed items leave null entries in the array, so it is passed on only when every item
        // succeeded.
        return ok ? new ListValue(type, element, items) : null;
    }

    /// <summary>The element type when <paramref name="type"/> is an array or something a List&lt;T&gt; can be stored in.</summary>
    static Type? ListElementType(Type type)
    {
        // Arrays with more than one dimension are refused, because a flat YAML list does not give
        // their shape.
        if (type.IsArray) return type.GetArrayRank() == 1 ? type.GetElementType() : null;
        if (!type.IsGenericType || type.GetGenericArguments().Length != 1) return null;
        var element = type.GetGenericArguments()[0];
        // Asks whether a List of the element type could be assigned: IEnumerable<int> and
        // IList<int> pass with element int, HashSet<int> does not.
        return type.IsAssignableFrom(typeof(List<>).MakeGenericType(element)) ? element : null;
    }

    static bool IsGroup(Type type)
    {
        // Interfaces and abstract classes are refused because the file has no way to say which
        // concrete type to create.
        if (type.IsPrimitive || type.IsPointer || type.IsByRef || type.IsInterface || type.IsAbstract || typeof(Delegate).IsAssignableFrom(type)) return false;
        // Library types (collections, streams, random generators) are not records a file fills in.
        string ns = type.Namespace ?? "";
        // The dot in "System." keeps a namespace such as "Systems" out of the exclusion; a type
        // without a namespace counts as a group.
        return !(ns == "System" || ns.StartsWith("System.", StringComparison.Ordinal));
    }

    bool IsResourceType(Type type) => type == typeof(TextAsset) || ResourceLibrary.HasLoaderFor(type);
}
