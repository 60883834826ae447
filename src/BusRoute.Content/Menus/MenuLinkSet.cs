using System.Text.Json;

namespace BusRoute.Content.Menus;

/// <summary>
/// The outward addresses the main menu offers, kept in one data file (Menus/links.json) so that
/// changing a store page is an edit of data, not of code. An empty address hides its button: a
/// link that leads nowhere is worse than none.
/// </summary>
public sealed record MenuLinkSet(string MoreGames, string RateUs)
{
    public const string ResourceName = "BusRoute.Content.Menus.links.json";

    /// <summary>The addresses the game ships with.</summary>
    public static MenuLinkSet Shipped { get; } = LoadShipped();

    /// <summary>Reads the data file's text; an entry that is missing or not text reads as empty.</summary>
    public static MenuLinkSet Parse(string json)
    {
        using JsonDocument doc = JsonDocument.Parse(json);
        string Entry(string name) =>
            doc.RootElement.TryGetProperty(name, out JsonElement e) && e.ValueKind == JsonValueKind.String ? e.GetString()!.Trim() : "";
        return new MenuLinkSet(Entry("moreGames"), Entry("rateUs"));
    }

    private static MenuLinkSet LoadShipped()
    {
        using Stream stream = typeof(MenuLinkSet).Assembly.GetManifestResourceStream(ResourceName)
            ?? throw new InvalidOperationException($"The menu's link file '{ResourceName}' is not built into the game.");
        using var reader = new StreamReader(stream);
        return Parse(reader.ReadToEnd());
    }
}
