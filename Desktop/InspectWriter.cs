using System.Text;
using System.Text.Json;

namespace Haoli.Desktop;

/// <summary>
/// Writes a small JSON object of observable state for scripted tests (--inspect FILE). The file
/// is replaced atomically, and only when a value changed, so readers never see half a file.
/// </summary>
public sealed class InspectWriter
{
    private readonly string _path;
    private readonly SortedDictionary<string, object> _values = new(StringComparer.Ordinal);
    private bool _dirty;

    public InspectWriter(string path)
    {
        _path = Path.GetFullPath(path);
        string dir = Path.GetDirectoryName(_path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
    }

    public string FilePath => _path;

    public void Set(string key, long value) => SetBoxed(key, value);
    public void Set(string key, double value) => SetBoxed(key, value);
    public void Set(string key, bool value) => SetBoxed(key, value);
    public void Set(string key, string value) => SetBoxed(key, value);

    private void SetBoxed(string key, object value)
    {
        if (_values.TryGetValue(key, out var old) && Equals(old, value)) return;
        _values[key] = value;
        _dirty = true;
    }

    /// <summary>Writes the file if anything changed since the last flush.</summary>
    public void Flush()
    {
        if (!_dirty) return;
        _dirty = false;
        string tmp = _path + ".tmp";
        using (var stream = File.Create(tmp))
        using (var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            json.WriteStartObject();
            foreach (var (key, value) in _values)
            {
                switch (value)
                {
                    case long l: json.WriteNumber(key, l); break;
                    case double d: json.WriteNumber(key, d); break;
                    case bool b: json.WriteBoolean(key, b); break;
                    case string s: json.WriteString(key, s); break;
                    default: json.WriteNull(key); break;
                }
            }
            json.WriteEndObject();
        }
        File.Move(tmp, _path, overwrite: true);
    }
}
