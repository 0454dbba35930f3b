using System.Globalization;
using System.Text;

namespace Menagerie.Engine;

/// <summary>
/// Writes every log line to "menagerie.log" in a folder (the data folder), one line per entry with a UTC
/// time stamp and the level. Opening it rotates the previous sessions' files ("menagerie.1.log" is the
/// last session, up to <see cref="Keep"/> files in all); a file that grows past <see cref="MaxBytes"/>
/// during a session is rotated too. Lines are flushed as they are written, so a crash loses nothing.
/// Thread-safe; a failure to write is swallowed (logging must never break the game).
/// </summary>
public sealed class LogFileSink : ILogSink, IDisposable
{
    public const string BaseName = "menagerie";

    private readonly Lock _lock = new();
    private readonly TimeProvider _clock;
    private StreamWriter? _writer;
    private long _bytes;

    /// <param name="folder">Where the log files live; created if missing.</param>
    /// <param name="clock">Time stamps come from here (the host's clock).</param>
    /// <param name="keep">Files kept in all, the current one included (at least 1).</param>
    /// <param name="maxBytes">Size past which the current file is rotated during a session.</param>
    public LogFileSink(string folder, TimeProvider clock, int keep = 5, long maxBytes = 4 * 1024 * 1024)
    {
        Folder = Path.GetFullPath(folder);
        _clock = clock ?? throw new ArgumentNullException(nameof(clock));
        Keep = Math.Max(1, keep);
        MaxBytes = Math.Max(1024, maxBytes);
        Directory.CreateDirectory(Folder);
        Rotate();
        Open();
    }

    public string Folder { get; }
    public int Keep { get; }
    public long MaxBytes { get; }

    /// <summary>The file written now.</summary>
    public string CurrentFile => PathOf(0);

    /// <summary>The file of rotation <paramref name="generation"/>: 0 is the current one, 1 the one before, ….</summary>
    public string PathOf(int generation) =>
        Path.Combine(Folder, generation == 0 ? BaseName + ".log" : $"{BaseName}.{generation}.log");

    public void Write(LogType type, string message)
    {
        var stamp = _clock.GetUtcNow().UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);
        var level = type switch
        {
            LogType.Log => "info",
            LogType.Warning => "warning",
            LogType.Assert => "assert",
            LogType.Exception => "exception",
            _ => "error",
        };
        var line = $"{stamp} [{level}] {message}";
        lock (_lock)
        {
            if (_writer == null) return;
            try
            {
                long size = Encoding.UTF8.GetByteCount(line) + 1;
                if (_bytes > 0 && _bytes + size > MaxBytes)
                {
                    Close();
                    Rotate();
                    Open();
                    if (_writer == null) return;
                }
                _writer.WriteLine(line);
                _bytes += size;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
            {
                Close();
            }
        }
    }

    public void Dispose()
    {
        lock (_lock) Close();
    }

    private void Open()
    {
        try
        {
            var stream = new FileStream(CurrentFile, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            _bytes = stream.Length;
            _writer = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true, NewLine = "\n" };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _writer = null;
        }
    }

    private void Close()
    {
        try { _writer?.Dispose(); } catch (IOException) { }
        _writer = null;
    }

    /// <summary>menagerie.log becomes menagerie.1.log, .1 becomes .2, …; the oldest beyond Keep is removed.</summary>
    private void Rotate()
    {
        try
        {
            var oldest = PathOf(Keep - 1);
            if (Keep == 1)
            {
                if (File.Exists(oldest)) File.Delete(oldest);
                return;
            }
            if (File.Exists(oldest)) File.Delete(oldest);
            for (int g = Keep - 2; g >= 0; g--)
            {
                var from = PathOf(g);
                if (File.Exists(from)) File.Move(from, PathOf(g + 1), overwrite: true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Another process holds a file; carry on appending to what is there.
        }
    }
}
