/*
 * Turns records into JSON text and back through System.Text.Json, with its contracts rebuilt so
 * that SerializedFields alone decides which members are saved and in what order. Plain records go
 * through the contract from ApplyFieldContract, while engine objects go to the reference
 * converter. That converter calls back into WriteFields and Populate when the object is the root,
 * and otherwise writes an id or looks one up. Populate also serves FromJsonOverwrite, and it
 * raises the per-thread NestedDepth around each field so that the converter can tell a reference
 * from a root. Small float structs have converters of their own, built on one shared base.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Menagerie.Engine;

/// <summary>
/// Writes and reads records the classic way: public instance fields and <see cref="SerializeFieldAttribute"/>
/// non-public fields in declaration order (base class first); properties, events, statics and
/// <see cref="NonSerializedAttribute"/> fields are skipped; enums are integers; nested
/// <see cref="SerializableAttribute"/> records are objects; lists and arrays are arrays and never read back as
/// null; references to engine objects (assets, templates, sprites) are <c>{"instanceID": n}</c>. A reference
/// may also be written as a resource path string in authored content; it is loaded with <see cref="Resources"/>.
/// </summary>
public static class JsonRecord
{
    private static readonly JsonSerializerOptions s_Compact = MakeOptions(false);
    private static readonly JsonSerializerOptions s_Pretty = MakeOptions(true);

    /// <summary>
    /// Callers get the same instance that reading uses; MakeOptions has frozen it, so trying to
    /// change a setting throws.
    /// </summary>
    public static JsonSerializerOptions Options => s_Compact;

    public static string ToJson(object? record, bool prettyPrint = false)
    {
        // Null becomes an empty string, which FromJson refuses, so a null record does not survive
        // a round trip.
        if (record is null) return "";
        // The runtime type is passed because the parameter is only object; that way the fields of
        // the actual class are written.
        return JsonSerializer.Serialize(record, record.GetType(), prettyPrint ? s_Pretty : s_Compact);
    }

    public static T FromJson<T>(string json) => (T)FromJson(json, typeof(T));

    public static object FromJson(string json, Type type)
    {
        if (string.IsNullOrWhiteSpace(json)) throw new JsonException("the text is empty");
        // The literal text null parses without error but yields no object, so it is turned into
        // the same exception type as malformed text.
        return JsonSerializer.Deserialize(json, type, s_Compact) ?? throw new JsonException($"the text holds no {type.Name}");
    }

    /// <summary>Reads the keys present in <paramref name="json"/> into an existing object; absent keys keep their values.</summary>
    public static void FromJsonOverwrite(string json, object target)
    {
        if (string.IsNullOrWhiteSpace(json)) throw new JsonException("the text is empty");
        // JsonDocument does not see the serializer options, so comments and trailing commas must
        // be allowed again here. The document stays open until Populate has read all its values.
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        Populate(doc.RootElement, target, s_Compact);
    }

    /// <summary>Above zero while field values are read one by one, so a reference is never taken for a root record.</summary>
    [ThreadStatic] internal static int NestedDepth;

    /// <summary>
    /// Walks the keys of the JSON, not the fields of the target, which is why absent keys change
    /// nothing. Unknown keys are ignored and a repeated key is applied again, so the last one wins.
    /// Fields set before a failure keep their new values.
    /// </summary>
    internal static void Populate(JsonElement element, object target, JsonSerializerOptions options)
    {
        if (element.ValueKind != JsonValueKind.Object) throw new JsonException($"a {target.GetType().Name} must be a JSON object");
        var fields = SerializedFields(target.GetType());
        foreach (var prop in element.EnumerateObject())
        {
            FieldInfo? field = null;
            // Names must match exactly, including case. Base class fields come first in the list,
            // so if a base and a derived class both save a field of one name, the base field takes
            // the value.
            foreach (var f in fields) if (f.Name == prop.Name) { field = f; break; }
            if (field == null) continue;
            // Deserialize starts a new reader at depth 0 for each value. Without this count,
            // {"instanceID": 7} in a field would look like a root record and produce a new object
            // instead of finding number 7. The finally block lowers it even when reading fails.
            NestedDepth++;
            try { field.SetValue(target, prop.Value.Deserialize(field.FieldType, options)); }
            catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
            {
                // Adds the field and type to the message. Exceptions outside the filter, such as
                // the ContentException of a referenced asset that failed to load, pass through
                // unchanged.
                throw new JsonException($"field '{prop.Name}' of {target.GetType().Name}: {e.Message}", e);
            }
            finally { NestedDepth--; }
        }
        FillNullLists(target);
    }

    internal static void WriteFields(Utf8JsonWriter writer, object value, JsonSerializerOptions options)
    {
        writer.WriteStartObject();
        foreach (var f in SerializedFields(value.GetType()))
        {
            writer.WritePropertyName(f.Name);
            // Uses the declared field type, so a plain record of a derived class held in a
            // base-typed field is written with the base's fields only. The writer is already
            // inside an object here, so engine objects come out as references.
            JsonSerializer.Serialize(writer, f.GetValue(value), f.FieldType, options);
        }
        writer.WriteEndObject();
    }

    private static JsonSerializerOptions MakeOptions(bool pretty)
    {
        var resolver = new DefaultJsonTypeInfoResolver();
        resolver.Modifiers.Add(ApplyFieldContract);
        // Replace means a list in the JSON takes the place of one made by a field initialiser: a
        // field starting as [1, 2] that reads [3] ends as [3]. Named literals let plain float
        // fields hold NaN and the infinities as strings.
        var o = new JsonSerializerOptions
        {
            WriteIndented = pretty,
            IncludeFields = true,
            TypeInfoResolver = resolver,
            NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
            ReadCommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
            PreferredObjectCreationHandling = JsonObjectCreationHandling.Replace,
        };
        o.Converters.Add(new EngineObjectReferenceConverterFactory());
        o.Converters.Add(new Vector2Converter());
        o.Converters.Add(new Vector3Converter());
        o.Converters.Add(new Vector4Converter());
        o.Converters.Add(new QuaternionConverter());
        o.Converters.Add(new ColorConverter());
        o.MakeReadOnly();
        return o;
    }

    /// <summary>
    /// Runs once the default contract for a type exists and swaps its members for the saved fields.
    /// Types handled by a converter, primitives and collections are not of kind Object and are left
    /// alone.
    /// </summary>
    private static void ApplyFieldContract(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object) return;
        var type = info.Type;
        if (typeof(EngineObject).IsAssignableFrom(type) && !typeof(Asset).IsAssignableFrom(type) && !type.IsDefined(typeof(SerializableAttribute), false)) return;
        info.Properties.Clear();
        foreach (var field in SerializedFields(type))
        {
            var p = info.CreateJsonPropertyInfo(field.FieldType, field.Name);
            var f = field;
            p.Get = o => f.GetValue(o);
            p.Set = (o, v) => f.SetValue(o, v);
            info.Properties.Add(p);
        }
        // Populate calls FillNullLists itself; this hook does the same for records the serializer
        // creates, including those nested in fields and lists.
        info.OnDeserialized = FillNullLists;
    }

    /// <summary>The fields a record saves, in saved order.</summary>
    public static IReadOnlyList<FieldInfo> SerializedFields(Type type)
    {
        var chain = new Stack<Type>();
        // Pushes from derived to base, and a stack is enumerated from the top, so for C : B : A
        // the loop below sees A, B, C. Stopping at Asset and EngineObject keeps the engine's own
        // fields out of the record.
        for (var t = type; t != null && t != typeof(object) && t != typeof(EngineObject) && t != typeof(Asset); t = t.BaseType) chain.Push(t);
        var result = new List<FieldInfo>();
        foreach (var t in chain)
        {
            // DeclaredOnly keeps inherited fields from being listed twice, as each level is
            // visited separately. Reflection promises no order, so the metadata token supplies the
            // declaration order.
            var fields = t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                .Where(IsSaved)
                .OrderBy(f => f.MetadataToken);
            result.AddRange(fields);
        }
        return result;
    }

    private static bool IsSaved(FieldInfo f)
    {
        // The && binds tighter than ||, so a public readonly field is saved, while a non-public
        // readonly one is not, even with SerializeFieldAttribute.
        if (f.IsStatic || f.IsLiteral || f.IsInitOnly && !f.IsPublic) return false;
        if (f.IsDefined(typeof(NonSerializedAttribute), false)) return false;
        if (f.Name.Contains('<')) return false; // compiler-made backing fields and events
        if (typeof(Delegate).IsAssignableFrom(f.FieldType)) return false;
        // Internal and protected fields count as non-public here and need the attribute too.
        if (!f.IsPublic && !f.IsDefined(typeof(SerializeFieldAttribute), false)) return false;
        return IsSerializableType(f.FieldType);
    }

    private static bool IsSerializableType(Type t)
    {
        if (t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(decimal)) return true;
        // These have converters in MakeOptions and are accepted by name, before the attribute and
        // assembly tests at the end can turn them down.
        if (t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Vector4) || t == typeof(Quaternion) || t == typeof(Color)) return true;
        if (typeof(EngineObject).IsAssignableFrom(t)) return true;
        // Checks the element type in turn, so int[][] is saved but int[,] is not.
        if (t.IsArray) return t.GetArrayRank() == 1 && IsSerializableType(t.GetElementType()!);
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return IsSerializableType(t.GetGenericArguments()[0]);
        // Rejects other generics, such as int? and Dictionary, even when they are marked
        // serializable.
        if (t.IsGenericType) return false;
        // The runtime's own [Serializable] structs (DateTime, TimeSpan, Guid) are not records: the classic
        // serializer skips them, and saves keep times as strings.
        return t.IsDefined(typeof(SerializableAttribute), false) && !typeof(IDictionary).IsAssignableFrom(t)
            && t.Assembly != typeof(object).Assembly;
    }

    /// <summary>
    /// Covers both absent keys and explicit nulls. Only arrays and List fields are filled; strings,
    /// nested records and references may stay null.
    /// </summary>
    private static void FillNullLists(object o)
    {
        foreach (var f in SerializedFields(o.GetType()))
        {
            if (f.GetValue(o) != null) continue;
            var t = f.FieldType;
            if (t.IsArray) f.SetValue(o, Array.CreateInstance(t.GetElementType()!, 0));
            else if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) f.SetValue(o, Activator.CreateInstance(t));
        }
    }
}

/// <summary>Engine objects inside records are references: <c>{"instanceID": n}</c>, 0 for none.</summary>
internal sealed class EngineObjectReferenceConverterFactory : JsonConverterFactory
{
    public override bool CanConvert(Type t) => typeof(EngineObject).IsAssignableFrom(t);

    public override JsonConverter CreateConverter(Type t, JsonSerializerOptions options) =>
        (JsonConverter)Activator.CreateInstance(typeof(Converter<>).MakeGenericType(t))!;

    private sealed class Converter<T> : JsonConverter<T> where T : EngineObject
    {
        // Only references nested inside another record; a root asset is written with its fields.
        public override bool HandleNull => true;

        public override T? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            // Depth 0 alone does not prove a root, since values read by Populate also start there;
            // NestedDepth must be zero as well.
            if (reader.CurrentDepth == 0 && JsonRecord.NestedDepth == 0 && reader.TokenType == JsonTokenType.StartObject)
            {
                // The record itself (an asset read from its file), not a reference to one.
                var element = JsonElement.ParseValue(ref reader);
                // The type needs a public parameterless constructor. Unlike ResourceStore.Load,
                // this path calls neither Register nor OnLoaded.
                var made = (T)(Activator.CreateInstance(typeToConvert) ?? throw new JsonException($"cannot make {typeToConvert.Name}"));
                JsonRecord.Populate(element, made, options);
                return made;
            }
            switch (reader.TokenType)
            {
                case JsonTokenType.Null:
                    return null;
                case JsonTokenType.String:
                {
                    var path = reader.GetString();
                    if (string.IsNullOrEmpty(path)) return null;
                    // For assets that refer to each other, this can return one whose own fields
                    // are still being read, so only the reference should be relied on at this
                    // point.
                    var loaded = Resources.Load(path, typeToConvert) as T;
                    return loaded ?? throw new JsonException($"'{path}' names no {typeToConvert.Name} resource");
                }
                case JsonTokenType.StartObject:
                {
                    int id = 0;
                    // Must end on the closing brace, as the serializer requires of a converter.
                    // Skip steps over whole nested values, and an instanceID that is not a number
                    // leaves id at 0.
                    while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
                    {
                        if (reader.TokenType != JsonTokenType.PropertyName) continue;
                        var name = reader.GetString();
                        reader.Read();
                        if (name == "instanceID" && reader.TokenType == JsonTokenType.Number) id = reader.GetInt32();
                        else reader.Skip();
                    }
                    // An id whose object is of another type quietly gives null, whereas a path
                    // that finds nothing throws.
                    return id == 0 ? null : AssetRegistry.Find(id) as T;
                }
                default:
                    throw new JsonException($"a reference to {typeToConvert.Name} must be an object with instanceID or a resource path");
            }
        }

        public override void Write(Utf8JsonWriter writer, T? value, JsonSerializerOptions options)
        {
            // Only the root of the output is at depth 0, so an asset met inside a record or list
            // never has its fields written there.
            if (writer.CurrentDepth == 0 && value is not null)
            {
                JsonRecord.WriteFields(writer, value, options);
                return;
            }
            writer.WriteStartObject();
            // Null and destroyed objects both become 0, which Read turns back into null.
            writer.WriteNumber("instanceID", value is null || value.IsDestroyed ? 0 : value.GetInstanceID());
            writer.WriteEndObject();
        }
    }
}

/// <summary>
/// The position in names is the index passed to Get and the slot given to Make, so all three must
/// keep the same order in every subclass.
/// </summary>
internal abstract class FloatFieldsConverter<T>(string[] names) : JsonConverter<T>
{
    protected abstract float Get(in T v, int i);
    protected abstract T Make(float[] f);

    public override T Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.StartObject) throw new JsonException($"{typeof(T).Name} must be an object");
        var f = new float[names.Length];
        // A missing fourth component defaults to 1 for these two types, so {"r": 1} reads as (1,
        // 0, 0, 1). Other absent components stay 0.
        if (typeof(T) == typeof(Quaternion) || typeof(T) == typeof(Color)) f[3] = 1f;
        while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
        {
            var name = reader.GetString();
            reader.Read();
            int i = Array.IndexOf(names, name);
            // Accepts strings because Write emits non-finite values that way; the invariant
            // culture keeps parsing independent of the machine's locale.
            if (i >= 0) f[i] = reader.TokenType == JsonTokenType.String ? float.Parse(reader.GetString()!, System.Globalization.CultureInfo.InvariantCulture) : reader.GetSingle();
            else reader.Skip();
        }
        return Make(f);
    }

    public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options)
    {
        writer.WriteStartObject();
        for (int i = 0; i < names.Length; i++)
        {
            float x = Get(value, i);
            // WriteNumber throws on NaN and the infinities, which JSON numbers cannot express, so
            // those are written as text.
            if (float.IsFinite(x)) writer.WriteNumber(names[i], x);
            else writer.WriteString(names[i], x.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        writer.WriteEndObject();
    }
}

internal sealed class Vector2Converter() : FloatFieldsConverter<Vector2>(["x", "y"])
{
    protected override float Get(in Vector2 v, int i) => i == 0 ? v.X : v.Y;
    protected override Vector2 Make(float[] f) => new(f[0], f[1]);
}

internal sealed class Vector3Converter() : FloatFieldsConverter<Vector3>(["x", "y", "z"])
{
    protected override float Get(in Vector3 v, int i) => i switch { 0 => v.X, 1 => v.Y, _ => v.Z };
    protected override Vector3 Make(float[] f) => new(f[0], f[1], f[2]);
}

/// <summary>
/// Shares its key names with Quaternion, but a missing w reads as 0 here.
/// </summary>
internal sealed class Vector4Converter() : FloatFieldsConverter<Vector4>(["x", "y", "z", "w"])
{
    protected override float Get(in Vector4 v, int i) => i switch { 0 => v.X, 1 => v.Y, 2 => v.Z, _ => v.W };
    protected override Vector4 Make(float[] f) => new(f[0], f[1], f[2], f[3]);
}

/// <summary>
/// An empty object reads as (0, 0, 0, 1), the identity rotation.
/// </summary>
internal sealed class QuaternionConverter() : FloatFieldsConverter<Quaternion>(["x", "y", "z", "w"])
{
    protected override float Get(in Quaternion v, int i) => i switch { 0 => v.X, 1 => v.Y, 2 => v.Z, _ => v.W };
    protected override Quaternion Make(float[] f) => new(f[0], f[1], f[2], f[3]);
}

internal sealed class ColorConverter() : FloatFieldsConverter<Color>(["r", "g", "b", "a"])
{
    protected override float Get(in Color v, int i) => i switch { 0 => v.R, 1 => v.G, 2 => v.B, _ => v.A };
    protected override Color Make(float[] f) => new(f[0], f[1], f[2], f[3]);
}
