/*
 * Runs each record type of the three compiled contexts through JsonUtil twice, with metadata from
 * a context and with metadata from reflection, and requires equal texts. RecordTypes finds the
 * types from a context's properties, Samples and Fill build records for them, and Read, ReadOrNull
 * and TryFromJson call the generic reader for a type known only at run time. Reflection is the
 * yardstick throughout, so a difference points at the compiled side. A second test does the same
 * with JSON files from the resources folder. The options are static and shared by the tests.
 */
using System.Collections;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Kestrova.Lumaret;
using Kestrova.Platform.Storage;

namespace Kestrova.Tests.Platform;

/// <summary>
/// The compiled JSON contexts describe every record they list as reflection does under the JSON helper's
/// conventions: the same texts are written, and the same texts read back to records that write the same
/// bytes again, for new records, filled ones, ones with nulls and the packaged and stored files.
/// </summary>
public sealed class JsonGeneratedMetadataTests
{
    /// <summary>
    /// No contexts are supplied here, so the metadata comes from reflection under the same
    /// conventions.
    /// </summary>
    private static readonly JsonSerializerOptions Reflected = JsonUtil.MakeOptions(indented: false, static () => []);
    private static readonly JsonSerializerOptions ReflectedIndented = JsonUtil.MakeOptions(indented: true, static () => []);

    /// <summary>
    /// A name added here also needs an arm in ContextNamed, or its case fails with
    /// ArgumentOutOfRangeException.
    /// </summary>
    public static TheoryData<string> Contexts() => new() { nameof(PlatformJsonContext), nameof(KitJsonContext), nameof(GameJsonContext) };

    private static JsonSerializerContext ContextNamed(string name) => name switch
    {
        nameof(PlatformJsonContext) => PlatformJsonContext.Default,
        nameof(KitJsonContext) => KitJsonContext.Default,
        nameof(GameJsonContext) => GameJsonContext.Default,
        _ => throw new ArgumentOutOfRangeException(nameof(name)),
    };

    /// <summary>Every record type a context describes (the listed ones and those they hold).</summary>
    private static List<Type> RecordTypes(JsonSerializerContext context) => context.GetType()
        .GetProperties(BindingFlags.Public | BindingFlags.Instance)
        .Where(p => p.PropertyType.IsGenericType && p.PropertyType.GetGenericTypeDefinition() == typeof(JsonTypeInfo<>))
        .Select(p => p.PropertyType.GetGenericArguments()[0])
        .Where(t => t.IsClass && t != typeof(string) && !typeof(IEnumerable).IsAssignableFrom(t) && t.GetConstructor(Type.EmptyTypes) != null)
        .Distinct()
        .ToList();

    [Theory]
    [MemberData(nameof(Contexts))]
    public void EveryRecordWritesAndReadsTheSameTextsAsReflection(string name)
    {
        var context = ContextNamed(name);
        var generated = JsonUtil.MakeOptions(indented: false, () => [context]);
        var generatedIndented = JsonUtil.MakeOptions(indented: true, () => [context]);
        var types = RecordTypes(context);
        // Without this check, a property filter that matched nothing would let the loop below pass
        // without testing anything.
        Assert.NotEmpty(types);
        foreach (var type in types)
        {
            // The generated metadata is the one in use for the type.
            Assert.Same(context, generated.GetTypeInfo(type).OriginatingResolver);

            foreach (var (label, record) in Samples(type))
            {
                var expected = JsonUtil.ToJson(record, Reflected);
                // ToJson gives an empty text when writing fails, so two failures would compare as
                // equal; this rules that out first.
                Assert.True(expected.Length > 0, $"{type.Name} ({label}) is not written by reflection");
                Assert.Equal(expected, JsonUtil.ToJson(record, generated));
                Assert.Equal(JsonUtil.ToJson(record, ReflectedIndented), JsonUtil.ToJson(record, generatedIndented));

                // Read back: both give records that write the same text again.
                var read = Read(type, expected, generated);
                // The record read through the context is written by reflection, so a fault in
                // generated writing cannot hide one in generated reading.
                Assert.Equal(expected, JsonUtil.ToJson(read, Reflected));
                Assert.Equal(expected, JsonUtil.ToJson(Read(type, expected, Reflected), Reflected));

                // Read over a record in place.
                var target = Activator.CreateInstance(type)!;
                Assert.True(JsonUtil.FromJsonOverwrite(expected, target, generated), $"{type.Name} ({label}) is not overwritten");
                Assert.Equal(expected, JsonUtil.ToJson(target, generated));
            }

            // Nulls, missing keys, unknown keys, non-finite spellings and wrong values read alike (or fail alike).
            var fields = JsonFields(type);
            // The third text also gives null to plain value fields, unlike the second, and the
            // fourth gives text to every field whatever its type. In the last one, fields A, B and
            // C would get NaN, -Infinity and 1e-7 in turn; its newline ends the comment so that
            // the closing brace still counts.
            var texts = new List<string>
            {
                "{}",
                "{" + string.Join(",", fields.Where(f => !f.FieldType.IsValueType || Nullable.GetUnderlyingType(f.FieldType) != null)
                    .Select(f => $"\"{f.Name}\":null").Append("\"NotAField\":[1,{\"x\":2}]")) + "}",
                "{" + string.Join(",", fields.Select(f => $"\"{f.Name}\":null")) + "}",
                "{" + string.Join(",", fields.Select(f => $"\"{f.Name}\":\"text\"")) + "}",
                "{" + string.Join(",", fields.Select((f, i) => $"\"{f.Name}\":{(i % 3 == 0 ? "NaN" : i % 3 == 1 ? "-Infinity" : "1e-7")}")) + ", // a comment\n}",
                "[]",
            };
            // An unreadable text becomes null on either side, so this demands the same failures as
            // well as the same results.
            foreach (var text in texts)
                Assert.Equal(ReadOrNull(type, text, Reflected), ReadOrNull(type, text, generated));
        }
    }

    [Fact]
    public void ThePackagedFilesReadAndWriteTheSameBytes()
    {
        // The three contexts are joined here, so each file's type is looked up across them rather
        // than in one chosen context.
        var all = JsonUtil.MakeOptions(indented: false, static () => [PlatformJsonContext.Default, KitJsonContext.Default, GameJsonContext.Default]);
        var folder = Path.Combine(AppContext.BaseDirectory, "resources");
        (string file, Type type)[] files =
        {
            ("RemoteConfigData.json", typeof(Kestrova.RemoteConfigDataModel)),
            ("GameConfig.json", typeof(GameConfigDataModel)),
            ("GameConfigVersion.json", typeof(GameConfigVersion)),
            ("ListSongServes.json", typeof(ListSongServersConfig)),
            ("ListSongServes_SEA.json", typeof(ListSongServersConfig)),
            ("OldListSongID.json", typeof(ListSongIDs)),
            ("KVAdsSettings.json", typeof(Kestrova.KVAdsSettings)),
            ("Database/achievement.json", typeof(Achievement.AchievementModelList)),
            ("Database/property.json", typeof(Achievement.PropertyModelList)),
            (GameManager.CONFIG_USER_LEVEL_PATH + ".json", typeof(ConfigUserLevelItemList)),
        };
        foreach (var (file, type) in files)
        {
            var path = Path.Combine(folder, file);
            Assert.True(File.Exists(path), path);
            var text = File.ReadAllText(path);
            // The file's own text is not the expected value, since its layout may differ from what
            // ToJson writes. What is compared is the text written after each of the two reads.
            var expected = JsonUtil.ToJson(Read(type, text, Reflected), Reflected);
            // An empty object is the two characters {} and a failed write has none, so more than
            // two means that something was written.
            Assert.True(expected.Length > 2, file);
            Assert.Equal(expected, JsonUtil.ToJson(Read(type, text, all), all));
        }
    }

    /// <summary>The text a record read from <paramref name="text"/> writes (with reflection), or null when it does not read.</summary>
    private static string? ReadOrNull(Type type, string text, JsonSerializerOptions options)
    {
        var args = new object?[] { text, null, options };
        // Invoke puts the out value back into args[1]. It is written with reflection whichever
        // options did the reading, so a difference can only come from the read.
        return (bool)TryFromJson(type).Invoke(null, args)! ? JsonUtil.ToJson(args[1], Reflected) : null;
    }

    /// <summary>
    /// The by-ref generic parameter stands for the method's out T. The lookup takes only a
    /// non-public static overload with exactly these parameters; if its visibility or signature
    /// changes, GetMethod returns null and the tests here break.
    /// </summary>
    private static MethodInfo TryFromJson(Type type) => typeof(JsonUtil)
        .GetMethod(nameof(JsonUtil.TryFromJson), BindingFlags.NonPublic | BindingFlags.Static, [typeof(string), Type.MakeGenericMethodParameter(0).MakeByRefType(), typeof(JsonSerializerOptions)])!
        .MakeGenericMethod(type);

    /// <summary>
    /// Unlike ReadOrNull, this treats an unreadable text as a test failure and quotes at most its
    /// first 80 characters.
    /// </summary>
    private static object Read(Type type, string text, JsonSerializerOptions options)
    {
        var method = TryFromJson(type);
        var args = new object?[] { text, null, options };
        Assert.True((bool)method.Invoke(null, args)!, $"{type.Name} does not read {text[..Math.Min(80, text.Length)]}");
        return args[1]!;
    }

    /// <summary>The fields the conventions write: public, instance, writable, not [NonSerialized].</summary>
    private static List<FieldInfo> JsonFields(Type type) => type.GetFields(BindingFlags.Public | BindingFlags.Instance)
        .Where(f => !f.IsInitOnly && !f.IsDefined(typeof(NonSerializedAttribute)) && !f.IsDefined(typeof(JsonIgnoreAttribute)))
        .ToList();

    private static IEnumerable<(string, object)> Samples(Type type)
    {
        yield return ("new", Activator.CreateInstance(type)!);
        yield return ("filled", Fill(type, 1, 0));
        // The other seed shifts each field's number by one, so a bool that was true is now false
        // and a nullable that was null now has a value, or the reverse.
        yield return ("filled otherwise", Fill(type, 2, 0));
        // Only reference fields are cleared. Value fields, nullable ones included, keep what the
        // constructor gave them.
        var nulls = Activator.CreateInstance(type)!;
        foreach (var f in JsonFields(type))
            if (!f.FieldType.IsValueType) f.SetValue(nulls, null);
        yield return ("nulls", nulls);
    }

    /// <summary>A record with every field set to a value other than its default (nested records and lists filled too).</summary>
    private static object Fill(Type type, int seed, int depth)
    {
        var record = Activator.CreateInstance(type)!;
        int i = seed;
        foreach (var f in JsonFields(type))
        {
            var value = Value(f.FieldType, i++, depth);
            // A null for a value field, such as a nullable at an even number, is skipped and
            // leaves the constructor's value; a null for a reference field is stored.
            if (value != null || !f.FieldType.IsValueType) f.SetValue(record, value);
        }
        return record;
    }

    /// <summary>
    /// Makes a value from the type and the number i alone, so each run builds the same records.
    /// Null means that a nullable fell on an even number, the depth limit was reached or the type
    /// has no rule here.
    /// </summary>
    private static object? Value(Type t, int i, int depth)
    {
        var nullable = Nullable.GetUnderlyingType(t);
        if (nullable != null) return i % 2 == 0 ? null : Value(nullable, i, depth);
        // Quotes, a backslash, markup characters, a line separator and an emoji are included
        // because they are where escaping could differ. Multiples of 4 give the empty text
        // instead.
        if (t == typeof(string)) return i % 4 == 0 ? "" : $"é \"q{i}\" <b>&\\ \u2028 😀 {i}";
        if (t == typeof(int)) return i % 5 == 0 ? int.MinValue : 1000 + i;
        if (t == typeof(long)) return (1L << 40) + i;
        if (t == typeof(short)) return (short)(i + 3);
        if (t == typeof(byte)) return (byte)(i + 3);
        if (t == typeof(bool)) return i % 2 == 1;
        // Number 7 gives NaN, 8 gives infinity and 2 gives about 0.533, a fraction with no exact
        // binary form.
        if (t == typeof(float)) return i % 7 == 0 ? float.NaN : i % 7 == 1 ? float.PositiveInfinity : 0.1f * i + 1f / 3f;
        if (t == typeof(double)) return i % 7 == 0 ? double.NegativeInfinity : 0.1 * i + 1.0 / 3.0;
        if (t == typeof(DateTime)) return new DateTime(2026, 12, 26, 23, 30, i % 60, DateTimeKind.Utc);
        if (t.IsEnum)
        {
            var values = Enum.GetValues(t);
            // The index wraps: with three members, number 4 picks index 1. An enum without members
            // gives its zero value.
            return values.Length == 0 ? Activator.CreateInstance(t) : values.GetValue(i % values.Length);
        }
        // Stops records that contain their own type from nesting without end. Simple values are
        // handled above, so they are still filled at the deepest level.
        if (depth >= 3) return null;
        if (t.IsArray)
        {
            var element = t.GetElementType()!;
            var array = Array.CreateInstance(element, 2);
            array.SetValue(Value(element, i, depth + 1), 0);
            // The second element uses the next number, so that swapped elements would usually
            // show.
            array.SetValue(Value(element, i + 1, depth + 1), 1);
            return array;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var element = t.GetGenericArguments()[0];
            var list = (IList)Activator.CreateInstance(t)!;
            list.Add(Value(element, i, depth + 1));
            list.Add(Value(element, i + 1, depth + 1));
            return list;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(Dictionary<,>) && t.GetGenericArguments()[0] == typeof(string))
        {
            var dictionary = (IDictionary)Activator.CreateInstance(t)!;
            // A single entry keeps the written text independent of dictionary order.
            dictionary["k" + i] = Value(t.GetGenericArguments()[1], i, depth + 1);
            return dictionary;
        }
        if (t.IsClass && t.GetConstructor(Type.EmptyTypes) != null) return Fill(t, i, depth + 1);
        return null;
    }
}
