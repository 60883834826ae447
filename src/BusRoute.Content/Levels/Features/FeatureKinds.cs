using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;

namespace BusRoute.Content.Levels;

/// <summary>
/// Every feature kind there is, found by its <see cref="FeatureKindAttribute"/> in this assembly
/// (and any registered from elsewhere), and the reader that turns a level file's row into the
/// type its <c>kind</c> names.
/// </summary>
public static class FeatureKinds
{
    private static readonly object Gate = new();
    private static Dictionary<string, Type> s_byName = Scan(typeof(FeatureKinds).Assembly);
    private static Dictionary<Type, string> s_byType = s_byName.ToDictionary(p => p.Value, p => p.Key);

    private static Dictionary<string, Type> Scan(Assembly assembly) => assembly.GetTypes()
        .Where(t => !t.IsAbstract && typeof(LevelFeature).IsAssignableFrom(t) && t.GetCustomAttribute<FeatureKindAttribute>() != null)
        .ToDictionary(t => t.GetCustomAttribute<FeatureKindAttribute>()!.Name, StringComparer.Ordinal);

    /// <summary>Adds a kind from outside this assembly; it is read wherever its family (stop, traffic, water) is.</summary>
    public static void Register(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        string name = type.GetCustomAttribute<FeatureKindAttribute>()?.Name
            ?? throw new ArgumentException($"{type.Name} has no [FeatureKind].", nameof(type));
        if (type.IsAbstract || !typeof(LevelFeature).IsAssignableFrom(type) || type.GetConstructor(Type.EmptyTypes) == null)
        {
            throw new ArgumentException($"{type.Name} is not a level feature that can be made.", nameof(type));
        }
        lock (Gate)
        {
            if (s_byName.TryGetValue(name, out Type? had) && had != type)
            {
                throw new ArgumentException($"Kind '{name}' is already {had.Name}.", nameof(type));
            }
            s_byName = new Dictionary<string, Type>(s_byName, StringComparer.Ordinal) { [name] = type };
            s_byType = s_byName.ToDictionary(p => p.Value, p => p.Key);
        }
    }

    /// <summary>The kind name of a feature type.</summary>
    public static string NameOf(Type type) => s_byType.TryGetValue(type, out string? name) ? name : type.Name;

    /// <summary>The kinds of a family, in name order: what a level file may write there.</summary>
    public static IReadOnlyList<string> Of<TFamily>() where TFamily : LevelFeature =>
        [.. s_byName.Where(p => typeof(TFamily).IsAssignableFrom(p.Value)).Select(p => p.Key).Order(StringComparer.Ordinal)];

    /// <summary>A new feature of the kind <paramref name="name"/> in family <typeparamref name="TFamily"/>, or null for an unknown kind.</summary>
    public static TFamily? Create<TFamily>(string name) where TFamily : LevelFeature =>
        s_byName.TryGetValue(name, out Type? type) && typeof(TFamily).IsAssignableFrom(type) ? (TFamily)Activator.CreateInstance(type)! : null;

    /// <summary>
    /// Reads one row of a family's list (<c>stops</c>, <c>traffic</c>, <c>water</c>) as the type
    /// its <c>kind</c> names; a row without one is the family's first kind, as the files have
    /// always been read. An unknown kind is refused in a sentence naming the field.
    /// </summary>
    internal class Reader<TFamily>(string field, string defaultKind) : JsonConverter<TFamily> where TFamily : LevelFeature
    {
        public override TFamily Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            JsonObject row = JsonNode.Parse(ref reader, new JsonNodeOptions { PropertyNameCaseInsensitive = true }) as JsonObject
                ?? throw new JsonException($"'{field}': each entry is an object with a 'kind'.");
            string kind = defaultKind;
            if (row.FirstOrDefault(p => string.Equals(p.Key, "kind", StringComparison.OrdinalIgnoreCase)) is { Key: not null } named)
            {
                kind = named.Value is JsonValue v && v.TryGetValue(out string? s) ? s
                    : throw new JsonException($"'{field}': 'kind' is {named.Value?.ToJsonString() ?? "null"}, not a name.");
                row.Remove(named.Key);
            }
            if (!s_byName.TryGetValue(kind, out Type? type) || !typeof(TFamily).IsAssignableFrom(type))
            {
                throw new UnknownKindException(field, kind, Of<TFamily>());
            }
            return (TFamily)(row.Deserialize(type, options) ?? throw new JsonException($"'{field}': an empty entry."));
        }

        public override void Write(Utf8JsonWriter writer, TFamily value, JsonSerializerOptions options)
        {
            JsonObject row = JsonSerializer.SerializeToNode(value, value.GetType(), options)!.AsObject();
            row.Insert(0, "kind", value.Kind);
            row.WriteTo(writer, options);
        }
    }
}

/// <summary>A row whose <c>kind</c> no feature type answers to; the reader says where it stood.</summary>
public sealed class UnknownKindException(string field, string kind, IReadOnlyList<string> known)
    : JsonException($"'{field}': 'kind' '{kind}' is not one of {string.Join(", ", known)}.")
{
    public string Field { get; } = field;

    public string UnknownKind { get; } = kind;

    public IReadOnlyList<string> Known { get; } = known;

    /// <summary>The sentence with the row's place in the file, as "'stops[2].kind'".</summary>
    public string Where(string? path)
    {
        string at = path is { Length: > 2 } p && p.StartsWith("$.", StringComparison.Ordinal) ? p[2..] : Field;
        return $"'{at}.kind' is '{UnknownKind}', not one of {string.Join(", ", Known)}.";
    }
}
