using System.Text.Json;

namespace Haoli.Engine;

/// <summary>
/// What a component may write into the game's observable snapshot (the host's --inspect file):
/// named numbers, flags, texts, and nested objects and arrays of them. A number gone to infinity or
/// NaN is written as null, so one bad value never stops the snapshot.
/// </summary>
public sealed class SnapshotWriter(Utf8JsonWriter json)
{
    public void Number(string name, double value)
    {
        if (double.IsFinite(value)) json.WriteNumber(name, value);
        else json.WriteNull(name);
    }

    public void Number(string name, float value)
    {
        if (float.IsFinite(value)) json.WriteNumber(name, value);
        else json.WriteNull(name);
    }

    public void Number(string name, long value) => json.WriteNumber(name, value);

    public void NumberValue(double value)
    {
        if (double.IsFinite(value)) json.WriteNumberValue(value);
        else json.WriteNullValue();
    }

    public void NumberValue(long value) => json.WriteNumberValue(value);

    public void Flag(string name, bool value) => json.WriteBoolean(name, value);

    public void Text(string name, string value) => json.WriteString(name, value);

    public void BeginObject(string name) => json.WriteStartObject(name);

    public void EndObject() => json.WriteEndObject();

    public void BeginArray(string name) => json.WriteStartArray(name);

    /// <summary>An array inside an array.</summary>
    public void BeginArray() => json.WriteStartArray();

    public void EndArray() => json.WriteEndArray();
}
