/*
 * Maps CSV rows to objects and back by reflection over the members that CsvUtil.MembersOf lists.
 * The mapper's constructor ties members to columns and picks a parser for each through
 * CellParsers, so the per-row calls only run that stored list. FindFailingMember parses a row
 * again to name the cell that Read failed on. The writer takes header and cells from one member
 * list, which keeps them aligned.
 */
using System.ComponentModel;
using System.Globalization;
using CsvHelper;

namespace Kestrova.Platform.Storage;

/// <summary>Reads records of a plain class by reflection, for types without generated CsvHelper code.</summary>
internal sealed class FieldRecordMapper<T> : CsvRecordMapper<T>
{
    private readonly List<(CsvUtil.CsvMember Member, int Column, Func<CsvReader, int, object?> Parse)> _columns = [];

    public FieldRecordMapper(CsvReader reader)
    {
        var type = typeof(T);
        // Structs pass without the constructor check because a default value can always be
        // created.
        if (type.IsAbstract || type.IsInterface || (!type.IsValueType && type.GetConstructor(Type.EmptyTypes) is null))
            throw new InvalidOperationException($"{type.Name} needs a public parameterless constructor to be read from CSV");
        foreach (var member in CsvUtil.MembersOf(type))
        {
            var column = Column(reader, member.Name, -1, true, member.Name);
            if (column >= 0)
                _columns.Add((member, column, CellParsers.For(member.Type)));
        }
        ThrowIfColumnsMissing(reader);
    }

    public override T Read(CsvReader reader)
    {
        // Kept as object: for a struct T the setters must all change this one box, which the final
        // cast copies out.
        var record = Activator.CreateInstance(typeof(T))!;
        foreach (var (member, column, parse) in _columns)
        {
            // An empty cell leaves what the constructor set, so a member initialised to 5 stays 5,
            // and a nullable one is not reset to null. Strings are still assigned.
            if (member.Type != typeof(string) && reader.IsEmpty(column))
                continue;
            member.Set(record, parse(reader, column));
        }
        return (T)record;
    }

    public override string? FindFailingMember(CsvReader reader, out int fieldIndex)
    {
        foreach (var (member, column, parse) in _columns)
        {
            try
            {
                // Same test as in Read, so a cell that Read skips is not blamed.
                if (member.Type == typeof(string) || !reader.IsEmpty(column))
                    parse(reader, column);
            }
            catch (Exception ex) when (ex is FormatException or OverflowException or ArgumentException or NotSupportedException)
            {
                fieldIndex = column;
                return $"{typeof(T).Name}.{member.Name}";
            }
        }
        fieldIndex = -1;
        return null;
    }
}

/// <summary>Writes records of a plain class by reflection, for types without generated CsvHelper code.</summary>
internal sealed class FieldRecordWriter<T> : CsvRecordWriter<T>
{
    private readonly IReadOnlyList<CsvUtil.CsvMember> _members = CsvUtil.MembersOf(typeof(T));

    public override int FieldCount => _members.Count;

    public override void WriteHeader(CsvWriter writer)
    {
        foreach (var member in _members)
            WriteColumnName(writer, member.Name);
    }

    public override void Write(CsvWriter writer, T record)
    {
        foreach (var member in _members)
            writer.WriteField(Format(member.Get(record)));
    }

    /// <summary>
    /// Order matters: enums and dates are IFormattable too, so they must match before that general
    /// case. An enum member with value 2 is written as "2", not by name.
    /// </summary>
    private static string? Format(object? value) => value switch
    {
        null => null,
        string text => text,
        bool flag => flag ? "true" : "false",
        Enum number => number.ToString("D"),
        DateTime time => time.ToString("O", CultureInfo.InvariantCulture),
        DateTimeOffset time => time.ToString("O", CultureInfo.InvariantCulture),
        // Shortest text that reads back as the same value.
        IFormattable formattable => formattable.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString(),
    };
}

/// <summary>How a cell becomes a member's value.</summary>
internal static class CellParsers
{
    /// <summary>
    /// String and nullable types are settled first; int? recurses to the parser for int and adds
    /// the empty check.
    /// </summary>
    public static Func<CsvReader, int, object?> For(Type type)
    {
        if (type == typeof(string))
            return static (reader, column) => reader.GetString(column);
        if (Nullable.GetUnderlyingType(type) is { } inner)
        {
            var parseInner = For(inner);
            return (reader, column) => reader.IsEmpty(column) ? null : parseInner(reader, column);
        }
        if (type.IsEnum)
        {
            return (reader, column) =>
            {
                var text = reader.GetString(column).Trim();
                // Accepts names in any case and also numbers, even one with no named member, so
                // the numeric form the writer produces reads back.
                return Enum.TryParse(type, text, ignoreCase: true, out var value)
                    ? value
                    : throw new FormatException($"'{text}' is not a {type.Name}");
            };
        }
        if (IsSpanParsable(type))
        {
            var method = typeof(SpanParsable<>).MakeGenericType(type).GetMethod(nameof(SpanParsable<int>.Parse))!;
            // A delegate lets parse errors through unwrapped; MethodInfo.Invoke would wrap them in
            // TargetInvocationException, which FindFailingMember does not catch.
            return method.CreateDelegate<Func<CsvReader, int, object?>>();
        }
        var converter = TypeDescriptor.GetConverter(type);
        // Thrown while the mapper is being built, before it reads a record.
        if (!converter.CanConvertFrom(typeof(string)))
            throw new InvalidOperationException($"A {type.Name} cannot be read from a CSV cell");
        return (reader, column) => converter.ConvertFromInvariantString(reader.GetString(column));
    }

    /// <summary>
    /// The argument must be the type itself, or MakeGenericType would break the constraint on
    /// SpanParsable.
    /// </summary>
    private static bool IsSpanParsable(Type type) =>
        type.GetInterfaces().Any(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(ISpanParsable<>) && i.GenericTypeArguments[0] == type);

    private static class SpanParsable<TValue> where TValue : ISpanParsable<TValue>
    {
        public static object? Parse(CsvReader reader, int column) => reader.Parse<TValue>(column);
    }
}
