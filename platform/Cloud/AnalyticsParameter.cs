using System.Globalization;

namespace Kestrova.Platform.Cloud;

/// <summary>The kinds of value an analytics parameter carries.</summary>
public enum AnalyticsValueKind
{
    Text = 0,
    /// <summary>A whole number; 32-bit values are widened to 64 bits, as the service keeps them.</summary>
    Integer = 1,
    /// <summary>A 64-bit floating-point number.</summary>
    Float = 2,
}

/// <summary>One named parameter of an analytics event. Immutable: an event keeps the values it was given.</summary>
public readonly struct AnalyticsParameter : IEquatable<AnalyticsParameter>
{
    public string Name { get; }
    public AnalyticsValueKind Kind { get; }
    /// <summary>The text value; may be null (passed on as it is).</summary>
    public string? TextValue { get; }
    public long IntegerValue { get; }
    public double FloatValue { get; }

    public AnalyticsParameter(string name, string? value)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        Kind = AnalyticsValueKind.Text;
        TextValue = value;
        IntegerValue = 0;
        FloatValue = 0;
    }

    public AnalyticsParameter(string name, long value)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        Kind = AnalyticsValueKind.Integer;
        TextValue = null;
        IntegerValue = value;
        FloatValue = 0;
    }

    public AnalyticsParameter(string name, int value) : this(name, (long)value) { }

    public AnalyticsParameter(string name, double value)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        Kind = AnalyticsValueKind.Float;
        TextValue = null;
        IntegerValue = 0;
        FloatValue = value;
    }

    /// <summary>The value as an object: a string (or null), a long or a double.</summary>
    public object? Value => Kind switch
    {
        AnalyticsValueKind.Integer => IntegerValue,
        AnalyticsValueKind.Float => FloatValue,
        _ => TextValue,
    };

    public bool Equals(AnalyticsParameter other) =>
        Name == other.Name && Kind == other.Kind && TextValue == other.TextValue
        && IntegerValue == other.IntegerValue && FloatValue.Equals(other.FloatValue);

    public override bool Equals(object? obj) => obj is AnalyticsParameter p && Equals(p);
    public override int GetHashCode() => HashCode.Combine(Name, Kind, TextValue, IntegerValue, FloatValue);
    public static bool operator ==(AnalyticsParameter a, AnalyticsParameter b) => a.Equals(b);
    public static bool operator !=(AnalyticsParameter a, AnalyticsParameter b) => !a.Equals(b);

    public override string ToString() => Kind switch
    {
        AnalyticsValueKind.Integer => $"{Name}={IntegerValue.ToString(CultureInfo.InvariantCulture)}",
        AnalyticsValueKind.Float => $"{Name}={FloatValue.ToString("R", CultureInfo.InvariantCulture)}",
        _ => $"{Name}=\"{TextValue}\"",
    };
}
