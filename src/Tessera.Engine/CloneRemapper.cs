using System.Collections.Concurrent;
using System.Reflection;

namespace Tessera.Engine;

/// <summary>
/// Fixes up the fields of cloned behaviours: a reference to anything inside the template now points at its
/// copy, references outside stay, and arrays are copied so a clone never shares state with its template.
/// Field lists are found once per type.
/// </summary>
internal static class CloneRemapper
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldsByType = new();

    public static void Remap(Dictionary<object, object> map)
    {
        foreach (var (original, copy) in map)
        {
            if (original is not Behaviour)
                continue;
            foreach (var field in FieldsOf(copy.GetType()))
            {
                var value = field.GetValue(copy);
                if (value == null)
                    continue;
                var remapped = RemapValue(value, map);
                if (!ReferenceEquals(remapped, value))
                    field.SetValue(copy, remapped);
            }
        }
    }

    private static object RemapValue(object value, Dictionary<object, object> map)
    {
        if (map.TryGetValue(value, out var mapped))
            return mapped;
        if (value is Array array && array.Rank == 1)
        {
            var copy = (Array)array.Clone();
            var elementType = array.GetType().GetElementType()!;
            if (!elementType.IsValueType && elementType != typeof(string))
            {
                for (int i = 0; i < copy.Length; i++)
                {
                    var item = copy.GetValue(i);
                    if (item != null && map.TryGetValue(item, out var mappedItem))
                        copy.SetValue(mappedItem, i);
                }
            }
            return copy;
        }
        return value;
    }

    private static FieldInfo[] FieldsOf(Type type) => FieldsByType.GetOrAdd(type, static t =>
    {
        var fields = new List<FieldInfo>();
        for (var k = t; k != null && k != typeof(Behaviour) && k != typeof(object); k = k.BaseType)
        {
            foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // Readonly fields too: a readonly array made by a field initializer must not be shared either.
                if (!f.FieldType.IsValueType)
                    fields.Add(f);
            }
        }
        return fields.ToArray();
    });
}
