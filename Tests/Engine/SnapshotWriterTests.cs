/*
 * Checks that SnapshotWriter turns NaN and both infinities into JSON null, for a named double, a
 * named float and a bare list value, while a finite number keeps its digits.
 */
using System.Buffers;
using System.Text;
using System.Text.Json;
using Haoli.Engine;
using Xunit;

namespace Haoli.Tests.Engine;

public class SnapshotWriterTests
{
    // A position gone to infinity must not stop the whole snapshot: the value becomes null.
    [Theory]
    [InlineData(1.5, "1.5")]
    [InlineData(double.NaN, "null")]
    [InlineData(double.PositiveInfinity, "null")]
    [InlineData(double.NegativeInfinity, "null")]
    public void NonFiniteNumbersBecomeNull(double value, string written)
    {
        var buffer = new ArrayBufferWriter<byte>();
        // Disposing the writer flushes it; before that, the buffer may lack the text that is
        // compared below.
        using (var json = new Utf8JsonWriter(buffer))
        {
            var w = new SnapshotWriter(json);
            json.WriteStartObject();
            w.Number("d", value);
            w.Number("f", (float)value);
            w.BeginArray("list");
            w.NumberValue(value);
            w.EndArray();
            json.WriteEndObject();
        }
        Assert.Equal($"{{\"d\":{written},\"f\":{written},\"list\":[{written}]}}", Encoding.UTF8.GetString(buffer.WrittenSpan));
    }
}
