using System.Text.Encodings.Web;
using System.Text.Json;
using Tallowin.Platform;
using Tallowin.Platform.Files;
using Tallowin.Platform.Logging;

namespace Tallowin.Services;

/// <summary>
/// The desktop's analytics service: one JSON line per event in analytics.jsonl in the data folder.
/// It stays on the player's machine. Never throws; the file is rotated once it passes its size limit.
/// </summary>
public sealed class JsonlAnalyticsSink : IAnalyticsService
{
    public const string FileName = "analytics.jsonl";
    public const long DefaultMaxBytes = 2 * 1024 * 1024;
    // Time stamps of the game count from 1970-01-01 08:00 UTC.
    private const double TimeStampOffsetSeconds = 28800;

    private static readonly JsonWriterOptions writerOptions = new()
    {
        // Readable Cyrillic and quotes in the file; the writer still escapes what JSON requires.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private readonly string folder;
    private readonly Func<double> timeStamp;
    private readonly long maxBytes;
    private readonly MemoryStream line = new();
    private bool failureLogged;

    /// <param name="timeStamp">Seconds of the game's time stamp; the system clock when null.</param>
    public JsonlAnalyticsSink(string dataFolder, Func<double>? timeStamp = null, long maxBytes = DefaultMaxBytes)
        : this(dataFolder, TimeProvider.System, timeStamp, maxBytes) { }

    /// <param name="clock">The wall clock the event times are read from, unless <paramref name="timeStamp"/> is given.</param>
    public JsonlAnalyticsSink(string dataFolder, TimeProvider clock, Func<double>? timeStamp = null, long maxBytes = DefaultMaxBytes)
    {
        folder = dataFolder;
        this.timeStamp = timeStamp ?? (() => Now(clock));
        this.maxBytes = maxBytes;
    }

    public string FilePath => Path.Combine(folder, FileName);
    public string RotatedFilePath => FilePath + ".1";

    public void LogEvent(int target, string name, IReadOnlyDictionary<string, object> parameters, bool timed)
    {
        try
        {
            var bytes = Encode(name, parameters, timed);
            Directory.CreateDirectory(folder);
            var path = FilePath;
            var info = new FileInfo(path);
            // A planted link, folder or pipe is never written through; an empty log loses nothing.
            if (SafeFile.IsLink(path) || SafeFile.IsFolder(path) || (info.Exists && info.Length == 0)) SafeFile.Clear(path);
            else if (info.Exists && info.Length + bytes.Length > maxBytes) File.Move(path, RotatedFilePath, overwrite: true);
            using var file = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read);
            SafeFile.EnsureNotLink(path, file);
            file.Write(bytes);
        }
        catch (Exception e)
        {
            if (failureLogged) return;
            failureLogged = true;
            Log.Warning("[JsonlAnalyticsSink] cannot write " + FilePath + ": " + e.Message);
        }
    }

    private byte[] Encode(string name, IReadOnlyDictionary<string, object> parameters, bool timed)
    {
        line.SetLength(0);
        using (var json = new Utf8JsonWriter(line, writerOptions))
        {
            json.WriteStartObject();
            json.WriteNumber("t", Math.Round(timeStamp(), 3));
            json.WriteString("name", name);
            json.WriteStartObject("params");
            foreach (var (key, value) in parameters) WriteValue(json, key, value);
            json.WriteEndObject();
            json.WriteBoolean("timed", timed);
            json.WriteEndObject();
        }
        line.WriteByte((byte)'\n');
        return line.ToArray();
    }

    private static void WriteValue(Utf8JsonWriter json, string key, object? value)
    {
        switch (value)
        {
            case null: json.WriteNull(key); break;
            case string s: json.WriteString(key, s); break;
            case bool b: json.WriteBoolean(key, b); break;
            case int i: json.WriteNumber(key, i); break;
            case long l: json.WriteNumber(key, l); break;
            case float f when float.IsFinite(f): json.WriteNumber(key, f); break;
            case double d when double.IsFinite(d): json.WriteNumber(key, d); break;
            default: json.WriteString(key, Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture)); break;
        }
    }

    private static double Now(TimeProvider clock) => clock.GetUtcNow().ToUnixTimeMilliseconds() / 1000.0 - TimeStampOffsetSeconds;
}
