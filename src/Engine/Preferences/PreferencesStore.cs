using System.Globalization;
using System.Text.Json;
using Lantern.Engine.Logging;

namespace Lantern.Engine.Preferences;

/// <summary>
/// Small typed key/value settings (int, float, string) kept in "preferences.json" in the writable data
/// directory. Values live in memory; <see cref="Save"/> writes them to a temporary file and renames it over
/// the old file, so a crash at any point leaves either the old or the new complete file. A key holds one
/// type at a time; reading it as another type gives the default. Thread-safe.
/// </summary>
public sealed class PreferencesStore
{
    /// <summary>File name inside the directory.</summary>
    public const string FileName = "preferences.json";

    /// <summary>Name of the temporary file a save writes before renaming it.</summary>
    public const string TempFileName = "preferences.json.tmp";

    private const int FormatVersion = 1;

    private readonly object _lock = new();
    private readonly object _saveLock = new();
    private readonly Dictionary<string, Entry> _values = new(StringComparer.Ordinal);
    private readonly EngineLog? _log;

    /// <summary>Opens the store of <paramref name="directory"/>, loading the saved file if there is one.</summary>
    public PreferencesStore(string directory, EngineLog? log = null)
    {
        Directory = directory;
        _log = log;
        Load();
    }

    public string Directory { get; }

    public string FilePath => Path.Combine(Directory, FileName);

    /// <summary>True when there are changes that <see cref="Save"/> has not written yet.</summary>
    public bool IsDirty { get; private set; }

    /// <summary>Test seam: runs after the temporary file is complete and before the rename.</summary>
    internal Action? BeforeRename { get; set; }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_lock) return _values.TryGetValue(key, out var e) && e.Kind == Kind.Int ? e.Int : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (_lock) return _values.TryGetValue(key, out var e) && e.Kind == Kind.Float ? e.Float : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (_lock) return _values.TryGetValue(key, out var e) && e.Kind == Kind.String ? e.String! : defaultValue;
    }

    public void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value, 0f, null));

    public void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, 0, value, null));

    public void SetString(string key, string value) => Set(key, new Entry(Kind.String, 0, 0f, value ?? ""));

    public bool HasKey(string key)
    {
        lock (_lock) return _values.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        lock (_lock)
        {
            if (_values.Remove(key)) IsDirty = true;
        }
    }

    public void DeleteAll()
    {
        lock (_lock)
        {
            if (_values.Count == 0) return;
            _values.Clear();
            IsDirty = true;
        }
    }

    public IReadOnlyCollection<string> Keys
    {
        get { lock (_lock) return _values.Keys.ToArray(); }
    }

    /// <summary>
    /// Writes all values: the temporary file first (flushed to disk), then an atomic rename over the saved
    /// file. Returns false (and logs) when the disk refuses; the previous file is then untouched.
    /// </summary>
    public bool Save()
    {
        // One save at a time: two writers would share the temporary file, and an older snapshot could land last.
        lock (_saveLock)
        {
            byte[] bytes;
            lock (_lock)
            {
                bytes = Serialize();
                IsDirty = false;
            }
            var temp = Path.Combine(Directory, TempFileName);
            try
            {
                System.IO.Directory.CreateDirectory(Directory);
                // Owner-only: the store holds account and sign-in tokens. The rename keeps the mode, and an older
                // file with wider rights is replaced by this one.
                var create = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
                if (!OperatingSystem.IsWindows()) create.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
                using (var fs = new FileStream(temp, create))
                {
                    fs.Write(bytes);
                    fs.Flush(flushToDisk: true);
                }
                if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(temp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
                BeforeRename?.Invoke();
                File.Move(temp, FilePath, overwrite: true);
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                lock (_lock) IsDirty = true;
                try { File.Delete(temp); }
                catch (Exception de) when (de is IOException or UnauthorizedAccessException) { }
                _log?.Error($"[Preferences] Save failed: {e.Message}");
                return false;
            }
        }
    }

    private void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
        {
            _values[key] = entry;
            IsDirty = true;
        }
    }

    private void Load()
    {
        // A temporary file left by an interrupted save was never committed: the saved file is the truth.
        var temp = Path.Combine(Directory, TempFileName);
        try { if (File.Exists(temp)) File.Delete(temp); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { _log?.Warning($"[Preferences] Cannot remove {temp}: {e.Message}"); }

        if (!File.Exists(FilePath)) return;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(FilePath));
            var root = doc.RootElement;
            if (!root.TryGetProperty("values", out var values) || values.ValueKind != JsonValueKind.Object)
                throw new JsonException("no \"values\" object");
            foreach (var prop in values.EnumerateObject())
            {
                var v = prop.Value;
                if (v.ValueKind != JsonValueKind.Object) continue;
                if (v.TryGetProperty("int", out var i) && i.TryGetInt32(out int iv)) _values[prop.Name] = new Entry(Kind.Int, iv, 0f, null);
                else if (v.TryGetProperty("float", out var f) && ReadFloat(f, out float fv)) _values[prop.Name] = new Entry(Kind.Float, 0, fv, null);
                else if (v.TryGetProperty("string", out var s) && s.ValueKind == JsonValueKind.String) _values[prop.Name] = new Entry(Kind.String, 0, 0f, s.GetString());
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or FormatException)
        {
            // Keep the unreadable file for inspection instead of overwriting it at the next save.
            _values.Clear();
            var aside = FilePath + ".corrupt";
            try { File.Copy(FilePath, aside, overwrite: true); } catch (IOException) { }
            _log?.Error($"[Preferences] Cannot read {FilePath}, starting empty (copy kept as {aside}): {e.Message}");
        }
    }

    private static bool ReadFloat(JsonElement e, out float value)
    {
        if (e.ValueKind == JsonValueKind.Number) return e.TryGetSingle(out value);
        value = 0;
        return e.ValueKind == JsonValueKind.String && float.TryParse(e.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out value);
    }

    private byte[] Serialize()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("format", FormatVersion);
            w.WriteStartObject("values");
            foreach (var key in _values.Keys.Order(StringComparer.Ordinal))
            {
                var e = _values[key];
                w.WriteStartObject(key);
                switch (e.Kind)
                {
                    case Kind.Int: w.WriteNumber("int", e.Int); break;
                    case Kind.Float:
                        // Non-finite floats are not JSON numbers; they are stored as text ("NaN", "Infinity").
                        if (float.IsFinite(e.Float)) w.WriteNumber("float", e.Float);
                        else w.WriteString("float", e.Float.ToString(CultureInfo.InvariantCulture));
                        break;
                    default: w.WriteString("string", e.String); break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    private enum Kind : byte { Int, Float, String }

    private readonly record struct Entry(Kind Kind, int Int, float Float, string? String);
}
