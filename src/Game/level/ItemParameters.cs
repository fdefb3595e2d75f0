using System.Globalization;
using System.Text.Json;

namespace FlexRun.Game;

/// <summary>
/// The per-item values a level file gives a placed item (strength, amount, rows, columns, length ...).
/// Template builders read them through <see cref="Current"/> while <see cref="LevelTemplates.Instantiate"/>
/// builds the item, so every component is configured before its creation step runs.
/// </summary>
public sealed class ItemParameters
{
    public static readonly ItemParameters Empty = new();

    readonly Dictionary<string, double> numbers = new(StringComparer.Ordinal);
    readonly HashSet<string> read = new(StringComparer.Ordinal);

    [ThreadStatic] static ItemParameters? current;

    /// <summary>The parameters of the item being built now (empty outside a parameterised build).</summary>
    public static ItemParameters Current => current ?? Empty;

    public ItemParameters() { }

    public ItemParameters(IEnumerable<KeyValuePair<string, double>> values)
    {
        foreach (var kv in values) numbers[kv.Key] = kv.Value;
    }

    /// <summary>Takes every numeric or boolean property of a level item object.</summary>
    public static ItemParameters FromJson(JsonElement item)
    {
        var p = new ItemParameters();
        if (item.ValueKind != JsonValueKind.Object) return p;
        foreach (var prop in item.EnumerateObject())
        {
            switch (prop.Value.ValueKind)
            {
                case JsonValueKind.Number when prop.Value.TryGetDouble(out var d) && double.IsFinite(d):
                    p.numbers[prop.Name] = d;
                    break;
                case JsonValueKind.True: p.numbers[prop.Name] = 1; break;
                case JsonValueKind.False: p.numbers[prop.Name] = 0; break;
                case JsonValueKind.String when double.TryParse(prop.Value.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && double.IsFinite(s):
                    p.numbers[prop.Name] = s;
                    break;
            }
        }
        return p;
    }

    /// <summary>
    /// The width of the road the item is built for, when the builder knows it (a level or the editor); not one of
    /// the item's own values. A trap door spans it.
    /// </summary>
    public float? RoadWidth { get; set; }

    public bool Has(string key)
    {
        read.Add(key);
        return numbers.ContainsKey(key);
    }

    /// <summary>The values given that no template has asked for (a misspelt or unsupported setting).</summary>
    public IEnumerable<string> Unread() => numbers.Keys.Where(k => !read.Contains(k));

    public ItemParameters Set(string key, double value)
    {
        numbers[key] = value;
        return this;
    }

    public float GetFloat(string key, float fallback)
    {
        read.Add(key);
        return numbers.TryGetValue(key, out var v) ? (float)v : fallback;
    }

    /// <summary>An integer clamped to <paramref name="min"/>..<paramref name="max"/>; the fallback when missing.</summary>
    public int GetInt(string key, int fallback, int min = int.MinValue, int max = int.MaxValue)
    {
        read.Add(key);
        if (!numbers.TryGetValue(key, out var v)) return fallback;
        return (int)Math.Clamp(Math.Round(v), min, max);
    }

    internal static Scope Use(ItemParameters parameters) => new(parameters);

    internal readonly struct Scope : IDisposable
    {
        readonly ItemParameters? previous;
        public Scope(ItemParameters p) { previous = current; current = p; }
        public void Dispose() => current = previous;
    }
}
