using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Reflection;
using CsvHelper;

namespace Kestrova.Platform.Storage;

/// <summary>
/// CSV reading and writing with CsvHelper: comma-separated, RFC 4180 quoting, invariant culture
/// ("." decimals), a header row naming the columns.
/// </summary>
/// <remarks>
/// Records are plain classes (or structs) with a parameterless constructor. Their public fields,
/// then their public settable properties (base class first, each in declaration order) are the
/// columns, matched to the header by name (exactly, else ignoring case and surrounding spaces).
/// Columns the record lacks are ignored; members without a column, and empty cells of
/// non-text members, keep the constructor's values. Enumerations are read from names or numbers
/// and written as numbers; floats are written in their shortest round-trip form. A type marked
/// with CsvHelper's [CsvRecord] (in a project that runs its generator) uses the generated code instead.
/// </remarks>
public static class CsvUtil
{
    /// <summary>Largest record accepted, against runaway quotes in a damaged file.</summary>
    public const int MaxRecordBytes = 16 * 1024 * 1024;

    private static readonly CsvReaderOptions RecordReaderOptions = new()
    {
        Separator = ',',
        HasHeader = true,
        FormatProvider = CultureInfo.InvariantCulture,
        MalformedData = CsvMalformedDataHandling.Throw,
        MaxRecordSize = MaxRecordBytes,
        TrackLineNumbers = true,
    };

    private static readonly CsvReaderOptions TableReaderOptions = RecordReaderOptions with { HasHeader = false };

    private static readonly CsvWriterOptions RecordWriterOptions = new()
    {
        Separator = ',',
        HasHeader = true,
        FormatProvider = CultureInfo.InvariantCulture,
        NewLine = "\n",
    };

    private static readonly CsvWriterOptions TableWriterOptions = RecordWriterOptions with { HasHeader = false };

    /// <summary>Reads the records of a CSV text that starts with a header row.</summary>
    /// <exception cref="FormatException">The text is not well-formed CSV, or a cell does not convert to its member's type (the message says where).</exception>
    public static List<T> Read<T>(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var records = new List<T>();
        if (string.IsNullOrWhiteSpace(text))
            return records;
        try
        {
            using var reader = CsvReader.FromText(text, RecordReaderOptions);
            var mapper = CsvRecordWriter.IsRegistered<T>() ? CsvRecordMapper.Create<T>(reader) : new FieldRecordMapper<T>(reader);
            while (reader.Read())
                records.Add(reader.GetRecord(mapper));
            return records;
        }
        catch (CsvFormatException ex)
        {
            var cause = ex.InnerException is { } inner && !ex.Message.Contains(inner.Message, StringComparison.Ordinal) ? $" ({inner.Message})" : "";
            throw new FormatException($"Unreadable CSV: {ex.Message}{cause}", ex);
        }
        catch (Exception ex) when (ex is FormatException or OverflowException or KeyNotFoundException)
        {
            throw new FormatException($"Unreadable CSV: {ex.Message}", ex);
        }
    }

    /// <summary>Reads the records of a CSV text; false, with the reason, when it cannot be read.</summary>
    public static bool TryRead<T>(string? text, [NotNullWhen(true)] out List<T>? records, out string error)
    {
        records = null;
        error = "";
        if (text is null)
        {
            error = "No CSV text";
            return false;
        }
        try
        {
            records = Read<T>(text);
            return true;
        }
        catch (FormatException ex)
        {
            error = ex.Message;
            return false;
        }
    }

    /// <summary>Writes a header row and one row per record.</summary>
    public static string Write<T>(IEnumerable<T> records)
    {
        ArgumentNullException.ThrowIfNull(records);
        using var text = new StringWriter(CultureInfo.InvariantCulture);
        using (var writer = CsvWriter.Create(text, RecordWriterOptions, leaveOpen: true))
        {
            if (CsvRecordWriter.IsRegistered<T>())
                writer.WriteRecords(records);
            else
                writer.WriteRecords(records, new FieldRecordWriter<T>());
        }
        return text.ToString();
    }

    /// <summary>Reads every row (the header too) as cells of text.</summary>
    /// <exception cref="FormatException">The text is not well-formed CSV.</exception>
    public static List<string[]> ReadTable(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var table = new List<string[]>();
        try
        {
            using var reader = CsvReader.FromText(text, TableReaderOptions);
            while (reader.Read())
            {
                var row = new string[reader.FieldCount];
                for (var i = 0; i < row.Length; i++)
                    row[i] = reader.GetString(i);
                table.Add(row);
            }
        }
        catch (CsvFormatException ex)
        {
            throw new FormatException($"Unreadable CSV: {ex.Message}", ex);
        }
        return table;
    }

    /// <summary>Writes rows of cells, quoting where needed.</summary>
    public static string WriteTable(IEnumerable<IEnumerable<string?>> table)
    {
        ArgumentNullException.ThrowIfNull(table);
        using var text = new StringWriter(CultureInfo.InvariantCulture);
        using (var writer = CsvWriter.Create(text, TableWriterOptions, leaveOpen: true))
        {
            foreach (var row in table)
            {
                foreach (var cell in row)
                    writer.WriteField(cell);
                writer.EndRecord();
            }
        }
        return text.ToString();
    }

    /// <summary>The columns of a record type: public fields, then public settable properties.</summary>
    internal static IReadOnlyList<CsvMember> MembersOf(Type type)
    {
        var chain = new List<Type>();
        for (var t = type; t is not null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType)
            chain.Insert(0, t);
        var members = new List<CsvMember>();
        foreach (var t in chain)
        {
            foreach (var field in t.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly).OrderBy(f => f.MetadataToken))
            {
                if (!field.IsInitOnly && !field.IsDefined(typeof(NonSerializedAttribute)))
                    members.Add(new CsvMember(field.Name, field.FieldType, field.GetValue, field.SetValue));
            }
        }
        foreach (var t in chain)
        {
            foreach (var property in t.GetProperties(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly).OrderBy(p => p.MetadataToken))
            {
                if (property.GetIndexParameters().Length == 0 && property.GetMethod?.IsPublic == true && property.SetMethod?.IsPublic == true)
                    members.Add(new CsvMember(property.Name, property.PropertyType, property.GetValue, property.SetValue));
            }
        }
        return members;
    }

    internal sealed record CsvMember(string Name, Type Type, Func<object?, object?> Get, Action<object?, object?> Set);
}
