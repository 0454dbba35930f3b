using System.Collections.Concurrent;
using System.Reflection;
using Menagerie.Engine;

/// <summary>
/// Reads and writes a record's saved fields by their saved name, through the same field contract the
/// serializer uses. The save system needs this for the few private saved fields it refreshes or repairs
/// after a load (prices from the configuration, amounts out of range), without widening the records.
/// </summary>
internal static class SavedFields
{
    private static readonly ConcurrentDictionary<(Type, string), FieldInfo> s_Cache = new();

    private static FieldInfo Field(Type type, string name) =>
        s_Cache.GetOrAdd((type, name), key =>
            JsonRecord.SerializedFields(key.Item1).FirstOrDefault(f => f.Name == key.Item2)
            ?? throw new MissingFieldException(key.Item1.Name, key.Item2));

    public static T Get<T>(object record, string name) => (T)Field(record.GetType(), name).GetValue(record)!;

    public static void Set<T>(object record, string name, T value) => Field(record.GetType(), name).SetValue(record, value);
}
