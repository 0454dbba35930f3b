using System.Text;
using System.Text.Json;
using Menagerie.Engine;

namespace Menagerie.Platform.Analytics;

/// <summary>
/// Appends one JSON object per line to a file. A file that cannot be written never stops the game: the
/// first failure is logged once as a warning and later events are dropped quietly (they are still
/// counted), and writing resumes by itself when the file becomes writable again.
/// </summary>
internal sealed class JsonLinesFile
{
    private readonly string _path;
    private readonly string _what;
    private readonly Lock _lock = new();
    private bool _warned;

    public JsonLinesFile(string path, string what)
    {
        _path = path;
        _what = what;
    }

    public string Path => _path;
    public int Written { get; private set; }
    public int Dropped { get; private set; }

    public void Append(Action<Utf8JsonWriter> writeObject)
    {
        byte[] line;
        using (var ms = new MemoryStream())
        {
            using (var w = new Utf8JsonWriter(ms))
            {
                w.WriteStartObject();
                writeObject(w);
                w.WriteEndObject();
            }
            ms.WriteByte((byte)'\n');
            line = ms.ToArray();
        }
        lock (_lock)
        {
            try
            {
                Directory.CreateDirectory(System.IO.Path.GetDirectoryName(_path)!);
                using var f = new FileStream(_path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
                f.Write(line);
                Written++;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                Dropped++;
                if (!_warned)
                {
                    _warned = true;
                    Debug.LogWarning($"{_what}: cannot write '{_path}' ({e.Message}); events are not kept");
                }
            }
        }
    }

    public static string Text(byte[] utf8) => Encoding.UTF8.GetString(utf8);
}
