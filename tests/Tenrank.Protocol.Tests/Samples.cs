/*
 * Finds the message classes by reflection, and fills and compares instances of them.
 * MessageTypeData hands a theory the class name, MessageType turns it back into the type, Filled
 * sets each of its Members to a value from ValueFor, and AssertEqual walks the same Members to
 * compare. Filled and ValueFor call each other for nested objects, so a class that contained
 * itself would recurse without end. A member type that ValueFor does not list throws and has to be
 * added there.
 */
using System.Collections;
using System.Reflection;

namespace Tenrank.Protocol.Tests;

/// <summary>Instances of every catalogue class, filled by reflection so that the codec's own tables are not used.</summary>
internal static class Samples
{
    /// <summary>
    /// Sorting creates an instance of each class to read its OP, so each needs a parameterless
    /// constructor and must not be abstract.
    /// </summary>
    public static readonly Type[] MessageTypes = typeof(NetMsg).Assembly.GetTypes()
        .Where(t => t.IsPublic && typeof(NetMsg).IsAssignableFrom(t) && t != typeof(NetMsg))
        .OrderBy(t => ((NetMsg)Activator.CreateInstance(t)!).OP)
        .ToArray();

    public static IEnumerable<object[]> MessageTypeData => MessageTypes.Select(t => new object[] { t.Name });

    /// <summary>
    /// Single throws if no class or more than one has the name, and Name leaves out the namespace.
    /// </summary>
    public static Type MessageType(string name) => MessageTypes.Single(t => t.Name == name);

    /// <summary>A member of a class in wire order: public fields, then properties, each in declaration order.</summary>
    public sealed record Member(string Name, Type Type, Func<object, object?> Get, Action<object, object?> Set, bool IsProperty)
    {
        /// <summary>
        /// A property Token becomes &lt;Token&gt;k__BackingField, the compiler's name for its
        /// hidden field; a public field keeps its own name.
        /// </summary>
        public string WireName => IsProperty ? $"<{Name}>k__BackingField" : Name;
    }

    public static IReadOnlyList<Member> Members(Type t)
    {
        // DeclaredOnly leaves out inherited members, so OP from NetMsg is not in the list and
        // AssertEqual compares it separately.
        const BindingFlags own = BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly;
        // Reflection promises no order, so the metadata tokens, which follow the order of
        // declaration, supply it.
        var fields = t.GetFields(own).OrderBy(f => f.MetadataToken)
            .Select(f => new Member(f.Name, f.FieldType, f.GetValue, f.SetValue, false));
        var props = t.GetProperties(own).OrderBy(p => p.MetadataToken)
            .Select(p => new Member(p.Name, p.PropertyType, p.GetValue, p.SetValue, true));
        return fields.Concat(props).ToList();
    }

    /// <summary>Every field set to a value unlike its default and unlike the other fields.</summary>
    public static object Filled(Type t, int seed = 1)
    {
        var obj = Activator.CreateInstance(t)!;
        // With seed 1 the members get 11, 12 and so on; an object nested in member 12 takes 12 as
        // its seed and starts at 121.
        int i = seed * 10;
        foreach (var m in Members(t))
        {
            i++;
            m.Set(obj, ValueFor(m.Type, m.Name, i));
        }
        return obj;
    }

    private static object? ValueFor(Type type, string name, int i)
    {
        // The é takes two bytes in UTF-8, so a length counted in characters shows up: Token-11-é
        // has 10 characters but 11 bytes.
        if (type == typeof(string)) return $"{name}-{i}-é";
        // Both signs occur: 11 gives 11007 and 12 gives -12007.
        if (type == typeof(int)) return i % 2 == 0 ? -1000 * i - 7 : 1000 * i + 7;
        // The remainder keeps the value within 200 to 249, so the cast cannot overflow.
        if (type == typeof(byte)) return (byte)(200 + i % 50);
        if (type == typeof(bool)) return true;
        if (type == typeof(float)) return 1.5f + i;
        if (type == typeof(DateTime)) return new DateTime(2024, 5, 6, 7, 8, 9, DateTimeKind.Utc).AddTicks(1234567 + i);
        if (type == typeof(List<string?>)) return new List<string?> { $"{name}-a", null, $"{name}-c" };
        if (type == typeof(List<Account?>)) return new List<Account?> { (Account)Filled(typeof(Account), i), null, (Account)Filled(typeof(Account), i + 1) };
        if (type == typeof(Account) || type == typeof(Game) || type == typeof(Message)) return Filled(type, i);
        throw new NotSupportedException(type.Name);
    }

    /// <summary>Deep equality over the public members, lists and records included.</summary>
    public static void AssertEqual(object? expected, object? actual, string path = "")
    {
        if (expected is null || actual is null)
        {
            Assert.True(expected is null && actual is null, $"{path}: expected {expected ?? "null"}, got {actual ?? "null"}");
            return;
        }
        Assert.Equal(expected.GetType(), actual.GetType());
        switch (expected)
        {
            case string or int or byte or bool or float:
                Assert.Equal(expected, actual);
                return;
            case DateTime d:
                var a = (DateTime)actual;
                // DateTime equality ignores Kind, so ticks and kind are compared one by one.
                Assert.Equal(d.Ticks, a.Ticks);
                Assert.Equal(d.Kind, a.Kind);
                return;
            // Lists must return here; falling through would compare the list's own properties
            // instead of its elements.
            case IList list:
                var other = (IList)actual;
                Assert.Equal(list.Count, other.Count);
                for (int i = 0; i < list.Count; i++) AssertEqual(list[i], other[i], $"{path}[{i}]");
                return;
        }
        foreach (var m in Members(expected.GetType()))
            AssertEqual(m.Get(expected), m.Get(actual), $"{path}.{m.Name}");
        if (expected is NetMsg e) Assert.Equal(e.OP, ((NetMsg)actual).OP);
    }
}
