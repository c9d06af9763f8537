using System.ComponentModel;
using System.Reflection;
using Platform.Log;

namespace Tarvello.Common.ExtensionMethods.Runtime;

/// <summary>Descriptions of enumeration members and decomposition of flag values.</summary>
public static class EnumExtension
{
    /// <summary>The <see cref="DescriptionAttribute"/> text of the member with the value's name, else that name.</summary>
    public static string GetDescription(this Enum value)
    {
        string name = value.ToString();
        var field = value.GetType().GetField(name, BindingFlags.Public | BindingFlags.Static);
        if (field is null)
        {
            Log.InfoFormat("{0} has no member named '{1}'.", value.GetType().Name, name);
            return name;
        }
        var description = field.GetCustomAttribute<DescriptionAttribute>(false);
        return description?.Description ?? name;
    }

    /// <summary>
    /// The first member, in declaration order, whose description (or, for a member without one,
    /// whose name) equals <paramref name="description"/> exactly.
    /// </summary>
    public static T GetValueFromDescription<T>(string description) where T : struct
    {
        var type = typeof(T);
        if (!type.IsEnum) throw new InvalidOperationException($"{type.Name} is not an enumeration.");
        foreach (var field in type.GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            var attribute = field.GetCustomAttribute<DescriptionAttribute>(false);
            bool match = attribute is not null ? attribute.Description == description : field.Name == description;
            if (match) return (T)field.GetValue(null)!;
        }
        throw new ArgumentException("Not found.", nameof(description));
    }

    /// <summary>The members of the value's type that together make up <paramref name="value"/>.</summary>
    public static IEnumerable<Enum> GetFlags(this Enum value) => GetFlags(value, AllValues(value.GetType()));

    /// <summary>
    /// The candidates that together make up <paramref name="value"/>, in the candidates' order, taken
    /// greedily from the last candidate down; nothing when bits are left over. A zero value gives the
    /// first candidate when that is zero.
    /// </summary>
    public static IEnumerable<Enum> GetFlags(this Enum value, IReadOnlyList<Enum> values)
    {
        ulong bits = ToUInt64(value);
        var results = new List<Enum>();
        for (int i = values.Count - 1; i >= 0; i--)
        {
            ulong mask = ToUInt64(values[i]);
            if (i == 0 && mask == 0) break;
            if ((bits & mask) == mask)
            {
                results.Add(values[i]);
                bits -= mask;
            }
        }
        if (bits == 0 && ToUInt64(value) != 0)
        {
            results.Reverse();
            return results;
        }
        if (bits != 0) return Array.Empty<Enum>();
        if (values.Count > 0 && ToUInt64(values[0]) == 0) return new[] { values[0] };
        return Array.Empty<Enum>();
    }

    /// <summary>Like <see cref="GetFlags(Enum)"/> but reports only single-bit members.</summary>
    public static IEnumerable<Enum> GetIndividualFlags(this Enum value)
        => GetFlags(value, GetFlagValues(value.GetType()).ToArray());

    /// <summary>The single-bit members of <paramref name="enumType"/>, in ascending order, one at a time.</summary>
    public static IEnumerable<Enum> GetFlagValues(this Type enumType)
    {
        ulong flag = 1;
        var values = Enum.GetValues(enumType);
        for (int i = 0; i < values.Length; i++)
        {
            var value = (Enum)values.GetValue(i)!;
            ulong bits = ToUInt64(value);
            if (bits == 0) continue;
            // Stop doubling at the top bit: a larger value cannot be a single bit.
            while (flag < bits && flag != 0x8000_0000_0000_0000UL) flag <<= 1;
            if (flag == bits) yield return value;
        }
    }

    private static Enum[] AllValues(Type enumType)
    {
        var values = Enum.GetValues(enumType);
        var result = new Enum[values.Length];
        for (int i = 0; i < values.Length; i++) result[i] = (Enum)values.GetValue(i)!;
        return result;
    }

    private static ulong ToUInt64(Enum value)
    {
        return Type.GetTypeCode(Enum.GetUnderlyingType(value.GetType())) switch
        {
            TypeCode.SByte or TypeCode.Int16 or TypeCode.Int32 or TypeCode.Int64 => unchecked((ulong)Convert.ToInt64(value, null)),
            _ => Convert.ToUInt64(value, null),
        };
    }
}
