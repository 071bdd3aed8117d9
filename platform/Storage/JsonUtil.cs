using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Kestrova.Platform.Device;

namespace Kestrova.Platform.Storage;

/// <summary>
/// JSON for the game's saved and sent records, on System.Text.Json with these conventions:
/// <list type="bullet">
/// <item>public instance fields only (no properties, no read-only fields, no [NonSerialized] ones),
/// base-class fields first, each class's fields in declaration order; keys equal the field names
/// (case-sensitive);</item>
/// <item>a null text is written as "", a null list or array as [], a null nested record as a new
/// record with its constructor's values (to a nesting depth of <see cref="MaxDefaultDepth"/>);
/// a JSON null read into such a field gives the same values;</item>
/// <item>a key missing from the text keeps the constructor's value; unknown keys are ignored;</item>
/// <item>enumerations are numbers; floats are written in their shortest round-trip form (NaN and
/// infinities as "NaN", "Infinity", "-Infinity");</item>
/// <item>reading allows comments and trailing commas.</item>
/// </list>
/// Nothing here throws for bad text: reads report failure, a write that cannot be made gives "".
/// A record's metadata comes from the compiled contexts given to <see cref="AddGeneratedMetadata"/> (no
/// reflection and no code made at run time) when one lists its type, else from reflection; the
/// conventions above are applied to both, so the texts read and written are the same either way.
/// </summary>
public static class JsonUtil
{
    /// <summary>How deep null nested records are filled in when written (guards self-nesting records).</summary>
    public const int MaxDefaultDepth = 10;

    [ThreadStatic] private static int t_writeDepth;
    [ThreadStatic] private static object? t_overwriteTarget;

    private static readonly DefaultJsonTypeInfoResolver s_reflection = new();
    private static readonly Lock s_generatedGate = new();
    private static IJsonTypeInfoResolver[] s_generated = [PlatformJsonContext.Default];

    /// <summary>The serializer options with the conventions above (compact output).</summary>
    public static JsonSerializerOptions Options { get; } = MakeOptions(indented: false, () => Volatile.Read(ref s_generated));

    private static readonly JsonSerializerOptions IndentedOptions = MakeOptions(indented: true, () => Volatile.Read(ref s_generated));

    /// <summary>
    /// Puts compiled metadata (a source-generated context listing record types, made with IncludeFields,
    /// IgnoreReadOnlyFields, IgnoreReadOnlyProperties and the Metadata mode) ahead of reflection for the types it lists. It changes no
    /// text read or written, only the time the first use of a type takes; call it at start, before those
    /// types are first used (a type used before keeps the metadata it was given).
    /// </summary>
    public static void AddGeneratedMetadata(IJsonTypeInfoResolver context)
    {
        ArgumentNullException.ThrowIfNull(context);
        lock (s_generatedGate)
        {
            if (Array.IndexOf(s_generated, context) >= 0)
                return;
            Volatile.Write(ref s_generated, [.. s_generated, context]);
        }
    }

    /// <summary>The JSON text of a value; "" for null or a value that cannot be written.</summary>
    public static string ToJson(object? value, bool prettyPrint = false) => ToJson(value, prettyPrint ? IndentedOptions : Options);

    /// <summary><see cref="ToJson(object?, bool)"/> with options of <see cref="MakeOptions"/>.</summary>
    internal static string ToJson(object? value, JsonSerializerOptions options)
    {
        if (value is null)
            return "";
        t_writeDepth = 0;
        try
        {
            return JsonSerializer.Serialize(value, value.GetType(), options);
        }
        catch (Exception ex) when (ex is JsonException or NotSupportedException or InvalidOperationException)
        {
            Log.Error($"JSON: cannot write a {value.GetType().Name}", ex);
            return "";
        }
        finally
        {
            t_writeDepth = 0;
        }
    }

    /// <summary>The value read from a text; default (null) for an empty text, "null" or text that does not parse.</summary>
    public static T? FromJson<T>(string? text) => TryFromJson<T>(text, out var value) ? value : default;

    /// <summary>Reads a value; false for an empty text, "null" or text that does not parse as a <typeparamref name="T"/>.</summary>
    public static bool TryFromJson<T>(string? text, [NotNullWhen(true)] out T? value) => TryFromJson(text, out value, Options);

    /// <summary><see cref="TryFromJson{T}(string?, out T)"/> with options of <see cref="MakeOptions"/>.</summary>
    internal static bool TryFromJson<T>(string? text, [NotNullWhen(true)] out T? value, JsonSerializerOptions options)
    {
        value = default;
        if (string.IsNullOrWhiteSpace(text))
            return false;
        try
        {
            value = JsonSerializer.Deserialize<T>(QuoteBareNonFinite(text), options);
            return value is not null;
        }
        catch (Exception ex) when (ex is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            value = default;
            return false;
        }
    }

    /// <summary>
    /// Puts quotes round the bare tokens NaN, Infinity and -Infinity that stand outside strings, the
    /// spellings of non-finite numbers this program writes and reads, so {"a": NaN} reads as {"a": "NaN"}
    /// does instead of making the whole text unreadable. Text without such a token is returned as it is.
    /// </summary>
    public static string QuoteBareNonFinite(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (!text.Contains("NaN", StringComparison.Ordinal) && !text.Contains("Infinity", StringComparison.Ordinal))
            return text;
        var result = new System.Text.StringBuilder(text.Length + 16);
        bool inString = false;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (inString)
            {
                result.Append(c);
                if (c == '\\' && i + 1 < text.Length) result.Append(text[++i]);
                else if (c == '"') inString = false;
                continue;
            }
            if (c == '"')
            {
                inString = true;
                result.Append(c);
                continue;
            }
            var token = TokenAt(text, i);
            if (token is not null)
            {
                result.Append('"').Append(token).Append('"');
                i += token.Length - 1;
                continue;
            }
            result.Append(c);
        }
        return result.ToString();
    }

    private static readonly string[] s_nonFiniteTokens = { "-Infinity", "Infinity", "NaN" };

    private static string? TokenAt(string text, int at)
    {
        if (at > 0 && IsWordChar(text[at - 1])) return null;
        foreach (var token in s_nonFiniteTokens)
        {
            if (string.CompareOrdinal(text, at, token, 0, token.Length) != 0) continue;
            int end = at + token.Length;
            if (end < text.Length && IsWordChar(text[end])) return null;
            return token;
        }
        return null;
    }

    private static bool IsWordChar(char c) => char.IsLetterOrDigit(c) || c == '_' || c == '.' || c == '-' || c == '+';

    /// <summary>
    /// Overwrites the fields of <paramref name="target"/> that the text names; other fields keep
    /// their values. All or nothing: on false (empty text, "null", text that does not parse as the
    /// target's type) the target is unchanged.
    /// </summary>
    public static bool FromJsonOverwrite(string? text, object target) => FromJsonOverwrite(text, target, Options);

    /// <summary><see cref="FromJsonOverwrite(string?, object)"/> with options of <see cref="MakeOptions"/>.</summary>
    internal static bool FromJsonOverwrite(string? text, object target, JsonSerializerOptions options)
    {
        ArgumentNullException.ThrowIfNull(target);
        var type = target.GetType();
        if (type.IsValueType || string.IsNullOrWhiteSpace(text))
            return false;
        try
        {
            // A trial read into a fresh record first, so a text that fails half-way leaves the target as it was.
            if (JsonSerializer.Deserialize(text, type, options) is null)
                return false;
            t_overwriteTarget = target;
            var result = JsonSerializer.Deserialize(text, type, options);
            if (ReferenceEquals(result, target))
                return true;
            Log.Warning($"JSON: a {type.Name} cannot be overwritten in place (no parameterless constructor)");
            return false;
        }
        catch (Exception ex) when (ex is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            return false;
        }
        finally
        {
            t_overwriteTarget = null;
        }
    }

    /// <summary>
    /// Options with these conventions whose metadata comes first from <paramref name="generated"/> (asked at
    /// every type's first use), then from reflection. The game's own are <see cref="Options"/>.
    /// </summary>
    internal static JsonSerializerOptions MakeOptions(bool indented, Func<IJsonTypeInfoResolver[]> generated)
    {
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            IgnoreReadOnlyFields = true,
            IgnoreReadOnlyProperties = true,
            AllowTrailingCommas = true,
            ReadCommentHandling = JsonCommentHandling.Skip,
            NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
            // Saved texts are never embedded in HTML; keep non-ASCII names readable.
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
            WriteIndented = indented,
            TypeInfoResolver = new ConventionResolver(generated),
        };
        options.MakeReadOnly();
        return options;
    }

    /// <summary>A type's metadata from the first generated context that lists it, else from reflection, with the conventions applied.</summary>
    private sealed class ConventionResolver(Func<IJsonTypeInfoResolver[]> generated) : IJsonTypeInfoResolver
    {
        public JsonTypeInfo? GetTypeInfo(Type type, JsonSerializerOptions options)
        {
            JsonTypeInfo? info = null;
            foreach (var context in generated())
            {
                info = context.GetTypeInfo(type, options);
                if (info is not null)
                    break;
            }
            info ??= s_reflection.GetTypeInfo(type, options);
            ApplyConventions(info);
            return info;
        }
    }

    private static void ApplyConventions(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object)
            return;

        var fields = new List<(JsonPropertyInfo Property, FieldInfo Field)>();
        foreach (var property in info.Properties)
        {
            if (property.AttributeProvider is FieldInfo field && !field.IsDefined(typeof(NonSerializedAttribute), inherit: false))
                fields.Add((property, field));
        }
        fields.Sort((a, b) =>
        {
            var byDepth = InheritanceDepth(a.Field.DeclaringType).CompareTo(InheritanceDepth(b.Field.DeclaringType));
            return byDepth != 0 ? byDepth : a.Field.MetadataToken.CompareTo(b.Field.MetadataToken);
        });

        info.Properties.Clear();
        var order = 0;
        foreach (var (property, _) in fields)
        {
            property.Order = order++;
            FillNulls(property);
            info.Properties.Add(property);
        }

        info.OnSerializing = static _ => t_writeDepth++;
        info.OnSerialized = static _ => t_writeDepth--;

        var create = info.CreateObject;
        if (create is not null)
        {
            var type = info.Type;
            info.CreateObject = () => TakeOverwriteTarget(type) ?? create();
        }
    }

    // The root record is the first object a read creates, so the pending target stands in for it.
    private static object? TakeOverwriteTarget(Type type)
    {
        var target = t_overwriteTarget;
        if (target is null || target.GetType() != type)
            return null;
        t_overwriteTarget = null;
        return target;
    }

    private static void FillNulls(JsonPropertyInfo property)
    {
        var makeDefault = DefaultFactory(property.PropertyType);
        if (makeDefault is null)
            return;
        var isText = property.PropertyType == typeof(string);
        if (property.Get is { } get)
            property.Get = owner => get(owner) ?? (isText || t_writeDepth < MaxDefaultDepth ? makeDefault() : null);
        if (property.Set is { } set)
            property.Set = (owner, value) => set(owner, value ?? makeDefault());
    }

    private static Func<object>? DefaultFactory(Type type)
    {
        if (type == typeof(string))
            return static () => "";
        if (type.IsArray && type.GetArrayRank() == 1)
        {
            var element = type.GetElementType()!;
            return () => Array.CreateInstance(element, 0);
        }
        if (!type.IsClass || type.IsAbstract || type == typeof(object) || typeof(Delegate).IsAssignableFrom(type))
            return null;
        if (type.GetConstructor(Type.EmptyTypes) is not { } constructor)
            return null;
        return () => constructor.Invoke(null);
    }

    private static int InheritanceDepth(Type? type)
    {
        var depth = 0;
        for (var t = type; t?.BaseType is not null; t = t.BaseType)
            depth++;
        return depth;
    }
}
