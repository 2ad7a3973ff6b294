using System.Text;
using Haoli.Game;
using Xunit;

namespace Haoli.Tests.Game.Notebook;

/// <summary>The clue table's saved copy is UTF-8 whatever mark it starts with.</summary>
public sealed class ClueTableEncodingTests
{
    const string Table = "Index,clueName\n3,考勤机\n";

    [Theory]
    [InlineData(new byte[0], "Index")]
    [InlineData(new byte[] { 0xEF, 0xBB, 0xBF }, "Index")]   // UTF-8's own mark is skipped
    // UTF-16 and UTF-32 marks switch nothing: they read as the bytes they are, and the rest as UTF-8.
    [InlineData(new byte[] { 0xFF, 0xFE }, "\uFFFD\uFFFDIndex")]
    [InlineData(new byte[] { 0xFE, 0xFF }, "\uFFFD\uFFFDIndex")]
    [InlineData(new byte[] { 0xFF, 0xFE, 0x00, 0x00 }, "\uFFFD\uFFFD\0\0Index")]
    public void TheCopyIsReadAsUtf8AndOnlyItsOwnMarkIsSkipped(byte[] mark, string firstColumn)
    {
        var path = Path.Combine(Path.GetTempPath(), "haoli-csv-" + Guid.NewGuid().ToString("N") + ".csv");
        try
        {
            File.WriteAllBytes(path, [.. mark, .. Encoding.UTF8.GetBytes(Table)]);
            var table = DataClue.OpenCSV(path);
            Assert.Equal(new[] { firstColumn, "clueName" }, table.Columns);
            Assert.Equal(1, table.RowCount);
            Assert.Equal("考勤机", table.Get(0, 1));
        }
        finally { File.Delete(path); }
    }
}
