using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace BusRoute.Bench;

/// <summary>One measured figure against its target: at most (<see cref="AtMost"/>) or at least the target.</summary>
public sealed record Figure(string Key, string Label, double Value, double Target, bool AtMost, string Unit)
{
    public bool Met => AtMost ? Value <= Target : Value >= Target;
}

/// <summary>The benchmark's results: a table for the terminal and a JSON document whose <c>targets</c> object holds each figure.</summary>
public sealed class BenchReport
{
    private readonly List<Figure> _figures = [];
    private readonly JsonObject _details = [];

    public IReadOnlyList<Figure> Figures => _figures;

    /// <summary>Free-form context (machine, levels chosen, frame deltas), written under <c>details</c>.</summary>
    public JsonObject Details => _details;

    public void Add(Figure figure)
    {
        ArgumentNullException.ThrowIfNull(figure);
        if (_figures.Any(f => f.Key == figure.Key))
        {
            throw new ArgumentException($"The figure '{figure.Key}' is already in the report.", nameof(figure));
        }
        _figures.Add(figure);
    }

    /// <summary><c>{"targets": {key: {value, target, met, unit, label}}, "details": {...}}</c>, indented.</summary>
    public string ToJson()
    {
        var targets = new JsonObject();
        foreach (Figure f in _figures)
        {
            targets[f.Key] = new JsonObject
            {
                ["value"] = Finite(f.Value),
                ["target"] = f.Target,
                ["met"] = f.Met,
                ["unit"] = f.Unit,
                ["comparison"] = f.AtMost ? "<=" : ">=",
                ["label"] = f.Label,
            };
        }
        var root = new JsonObject
        {
            ["targets"] = targets,
            ["details"] = _details.DeepClone(),
        };
        return root.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }

    public string ToTable()
    {
        var inv = CultureInfo.InvariantCulture;
        int width = Math.Max(6, _figures.Count == 0 ? 0 : _figures.Max(f => f.Label.Length));
        var sb = new StringBuilder();
        sb.Append(inv, $"{"figure".PadRight(width)}  {"value",12}  {"target",12}  met").AppendLine();
        sb.Append('-', width + 35).AppendLine();
        foreach (Figure f in _figures)
        {
            string value = Format(f.Value) + " " + f.Unit;
            string target = (f.AtMost ? "<= " : ">= ") + Format(f.Target);
            sb.Append(inv, $"{f.Label.PadRight(width)}  {value,12}  {target,12}  {(f.Met ? "yes" : "NO")}").AppendLine();
        }
        return sb.ToString();
    }

    // NaN (a figure that could not be measured) is not JSON; it is written as null and never met.
    private static double? Finite(double v) => double.IsFinite(v) ? v : null;

    private static string Format(double v) =>
        !double.IsFinite(v) ? "n/a" : Math.Abs(v) >= 100 ? v.ToString("F0", CultureInfo.InvariantCulture) : v.ToString("F2", CultureInfo.InvariantCulture);
}
