using System.Globalization;
using System.Text.Json;

namespace Marbleway.Engine;

/// <summary>
/// The stored settings behind <see cref="PlayerPrefs"/>: typed values in "settings.json", written
/// through on every change. The file that was replaced is kept as "settings.json.bak" and read
/// when the main file is missing or damaged, so a torn file never costs the old values.
/// </summary>
internal sealed class SettingsStore
{
    public const string FileName = "settings.json";

    private readonly string _path;
    private readonly string _backupPath;
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    private readonly Lock _gate = new();
    private bool _loaded;
    // False while the main file is damaged: replacing it must not push the damage into the backup.
    private bool _mainFileGood;
    private bool _dirty;

    public SettingsStore(string dataDir)
    {
        _path = Path.Combine(dataDir, FileName);
        _backupPath = _path + ".bak";
    }

    public bool HasKey(string key)
    {
        lock (_gate)
        {
            EnsureLoaded();
            return _values.ContainsKey(CheckKey(key));
        }
    }

    public bool TryGet<T>(string key, out T value)
    {
        lock (_gate)
        {
            EnsureLoaded();
            if (_values.TryGetValue(CheckKey(key), out var v) && v is T t)
            {
                value = t;
                return true;
            }
            value = default!;
            return false;
        }
    }

    public void Set(string key, object value)
    {
        lock (_gate)
        {
            EnsureLoaded();
            if (_values.TryGetValue(CheckKey(key), out var old) && old.Equals(value) && !_dirty) return;
            _values[key] = value;
            _dirty = true;
            Write();
        }
    }

    public void Delete(string key)
    {
        lock (_gate)
        {
            EnsureLoaded();
            if (!_values.Remove(CheckKey(key)) && !_dirty) return;
            _dirty = true;
            Write();
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            EnsureLoaded();
            _values.Clear();
            _dirty = true;
            Write();
        }
    }

    /// <summary>Writes pending changes; false when the disk refused them (they stay in memory).</summary>
    public bool Save()
    {
        lock (_gate)
        {
            EnsureLoaded();
            return !_dirty || Write();
        }
    }

    internal void SaveIfLoaded()
    {
        lock (_gate)
        {
            if (_loaded && _dirty) Write();
        }
    }

    private static string CheckKey(string key) => key ?? throw new ArgumentNullException(nameof(key));

    private bool Write()
    {
        var bytes = Serialize(_values);
        var backup = _mainFileGood ? _backupPath : null;
        if (!AtomicFile.TryWriteAllBytes(_path, bytes, out var error, backup))
        {
            Debug.LogError($"settings not saved to {_path}: {error}");
            return false;
        }
        _mainFileGood = true;
        _dirty = false;
        return true;
    }

    private void EnsureLoaded()
    {
        if (_loaded) return;
        _loaded = true;
        var main = TryRead(_path, out var mainError);
        if (main is null && mainError == UnknownFile)
        {
            // Not ours (another build's, or a file put there by hand): kept, not overwritten by the next change.
            mainError = null;
            try
            {
                var aside = KeepAside(_path);
                Debug.LogWarning($"settings file {_path} holds no settings this build knows; it is kept as {Path.GetFileName(aside)}");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogError($"settings file {_path} holds no settings this build knows and cannot be kept aside ({e.Message}); it will be replaced");
            }
        }
        if (main is not null)
        {
            Fill(main);
            _mainFileGood = true;
            return;
        }
        var backup = TryRead(_backupPath, out var backupError);
        if (mainError is null && backupError is null && backup is null) return; // first run
        if (mainError is not null) Debug.LogWarning($"settings file {_path} is unreadable ({mainError}); reading {_backupPath}");
        if (backup is not null)
        {
            Fill(backup);
            if (mainError is null) Debug.LogWarning($"settings file {_path} is missing; restored from {_backupPath}");
            return;
        }
        if (backupError is not null) Debug.LogError($"settings backup {_backupPath} is unreadable too ({backupError}); starting with defaults");
    }

    private void Fill(Dictionary<string, object> values)
    {
        foreach (var (k, v) in values) _values[k] = v;
    }

    private const string UnknownFile = "the file holds none of the groups \"ints\", \"floats\", \"strings\"";

    /// <summary>Moves a file to the first of "NAME.unknown", "NAME.unknown.1", … that is free.</summary>
    private static string KeepAside(string path)
    {
        for (var n = 0; ; n++)
        {
            var aside = n == 0 ? path + ".unknown" : $"{path}.unknown.{n}";
            if (File.Exists(aside) || Directory.Exists(aside)) continue;
            File.Move(path, aside, overwrite: false);
            return aside;
        }
    }

    /// <summary>The file's values, or null with no error when it does not exist.</summary>
    private static Dictionary<string, object>? TryRead(string path, out string? error)
    {
        error = null;
        byte[] bytes;
        try
        {
            if (!File.Exists(path)) return null;
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return null;
        }
        try
        {
            var values = Parse(bytes, out var known);
            if (!known)
            {
                error = UnknownFile;
                return null;
            }
            return values;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            error = e.Message;
            return null;
        }
    }

    // The file: {"ints":{"k":1},"floats":{"k":0.5},"strings":{"k":"text"}}, keys in ordinal order.
    internal static byte[] Serialize(IReadOnlyDictionary<string, object> values)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            WriteGroup<int>(w, "ints", values, static (w, k, v) => w.WriteNumber(k, v));
            WriteGroup<float>(w, "floats", values, static (w, k, v) =>
            {
                // JSON has no NaN or infinity; they go as their names and read back the same.
                if (float.IsFinite(v)) w.WriteNumber(k, v);
                else w.WriteString(k, v.ToString(CultureInfo.InvariantCulture));
            });
            WriteGroup<string>(w, "strings", values, static (w, k, v) => w.WriteString(k, v));
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    private static void WriteGroup<T>(Utf8JsonWriter w, string group, IReadOnlyDictionary<string, object> values, Action<Utf8JsonWriter, string, T> write)
    {
        w.WriteStartObject(group);
        foreach (var (k, v) in values.Where(p => p.Value is T).OrderBy(p => p.Key, StringComparer.Ordinal))
            write(w, k, (T)v);
        w.WriteEndObject();
    }

    internal static Dictionary<string, object> Parse(byte[] bytes) => Parse(bytes, out _);

    /// <param name="known">False when the object has members but none of them is a group this build knows.</param>
    internal static Dictionary<string, object> Parse(byte[] bytes, out bool known)
    {
        if (bytes.Length == 0) throw new FormatException("the file is empty");
        using var doc = JsonDocument.Parse(bytes);
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("the file is not a JSON object");
        var result = new Dictionary<string, object>(StringComparer.Ordinal);
        var members = 0;
        var groups = 0;
        foreach (var group in doc.RootElement.EnumerateObject())
        {
            members++;
            // Groups this build does not know are skipped, not treated as damage.
            if (group.Name is not ("ints" or "floats" or "strings")) continue;
            groups++;
            if (group.Value.ValueKind != JsonValueKind.Object) throw new FormatException($"'{group.Name}' is not an object");
            foreach (var p in group.Value.EnumerateObject())
            {
                result[p.Name] = group.Name switch
                {
                    "ints" => p.Value.GetInt32(),
                    "floats" => p.Value.ValueKind == JsonValueKind.String
                        ? float.Parse(p.Value.GetString()!, NumberStyles.Float, CultureInfo.InvariantCulture)
                        : p.Value.GetSingle(),
                    _ => p.Value.GetString() ?? throw new FormatException($"'{p.Name}' is not a string"),
                };
            }
        }
        known = members == 0 || groups > 0;
        return result;
    }
}
