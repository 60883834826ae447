using System.Collections;
using System.Reflection;
using BusRoute.Platform;

namespace BusRoute.Game.Level;

/// <summary>
/// A field the scene builder must wire: the component cannot do its work without it and reads it
/// through <c>OrUnwired</c>, which names the field when it is missing. A list or array so marked
/// must be set and hold no empty entry. Fields the component finds or makes itself, or copes
/// without, are not marked.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class RequiredReferenceAttribute : Attribute;

/// <summary>Checks a built scene's components against the fields they declare required.</summary>
public static class Wiring
{
    /// <summary>The fields of a component, public or not, marked <see cref="RequiredReferenceAttribute"/>.</summary>
    public static IEnumerable<FieldInfo> RequiredFields(Type componentType)
    {
        ArgumentNullException.ThrowIfNull(componentType);
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (Type? t = componentType; t != null && t != typeof(Component); t = t.BaseType)
        {
            foreach (FieldInfo f in t.GetFields(flags))
            {
                if (f.IsDefined(typeof(RequiredReferenceAttribute), inherit: false))
                {
                    yield return f;
                }
            }
        }
    }

    /// <summary>
    /// The required fields of a component left unwired: null, destroyed, or a list with an empty
    /// or destroyed entry (named with its index, as <c>passangers[2]</c>).
    /// </summary>
    public static IEnumerable<string> Unwired(Component component)
    {
        ArgumentNullException.ThrowIfNull(component);
        foreach (FieldInfo f in RequiredFields(component.GetType()))
        {
            object? value = f.GetValue(component);
            if (Missing(value))
            {
                yield return f.Name;
            }
            else if (value is IList list)
            {
                for (int i = 0; i < list.Count; i++)
                {
                    if (Missing(list[i]))
                    {
                        yield return $"{f.Name}[{i}]";
                    }
                }
            }
        }
    }

    private static bool Missing(object? value) => value switch
    {
        null => true,
        SceneObject o => o.IsDestroyed,
        Component c => c.IsDestroyed,
        _ => false,
    };
}
