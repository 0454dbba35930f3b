using System.Text.Json;
using System.Text.Json.Serialization;

namespace Menagerie.Platform.Localization;

/// <summary>
/// A reference to a translated term by key ("Category/Name"). Authored content writes it as the plain key
/// string; <see cref="ToString"/> gives the text in the current language.
/// </summary>
[Serializable]
[JsonConverter(typeof(LocalizedStringJsonConverter))]
public readonly struct LocalizedString : IEquatable<LocalizedString>
{
    private readonly string? _term;

    public LocalizedString(string? term) => _term = term;

    /// <summary>The term key; empty when none is set.</summary>
    public string Term => _term ?? "";

    public bool IsEmpty => string.IsNullOrEmpty(_term);

    /// <summary>The translation in the current language (the key itself when the term is missing).</summary>
    public string Text => IsEmpty ? "" : LocalizationManager.GetTranslation(Term);

    /// <summary>The translation used as a format with positional arguments.</summary>
    public string Format(params object?[] args) => IsEmpty ? "" : LocalizationManager.Format(Term, args);

    public static implicit operator LocalizedString(string? term) => new(term);

    public static implicit operator string(LocalizedString s) => s.Text;

    public override string ToString() => Text;

    public bool Equals(LocalizedString other) => string.Equals(Term, other.Term, StringComparison.Ordinal);

    public override bool Equals(object? obj) => obj is LocalizedString o && Equals(o);

    public override int GetHashCode() => StringComparer.Ordinal.GetHashCode(Term);

    public static bool operator ==(LocalizedString a, LocalizedString b) => a.Equals(b);

    public static bool operator !=(LocalizedString a, LocalizedString b) => !a.Equals(b);
}

/// <summary>Reads and writes a <see cref="LocalizedString"/> as its key string (null for none).</summary>
public sealed class LocalizedStringJsonConverter : JsonConverter<LocalizedString>
{
    public override LocalizedString Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.Null:
                return default;
            case JsonTokenType.String:
                return new LocalizedString(reader.GetString());
            case JsonTokenType.StartObject:
            {
                // Also accepts {"mTerm": "..."} so records written by hand in the classic shape read back.
                string? term = null;
                while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
                {
                    if (reader.TokenType != JsonTokenType.PropertyName) continue;
                    var name = reader.GetString();
                    reader.Read();
                    if ((name == "mTerm" || name == "term") && reader.TokenType == JsonTokenType.String) term = reader.GetString();
                    else reader.Skip();
                }
                return new LocalizedString(term);
            }
            default:
                throw new JsonException("a localized term must be a key string");
        }
    }

    public override void Write(Utf8JsonWriter writer, LocalizedString value, JsonSerializerOptions options) => writer.WriteStringValue(value.Term);
}
