/*
 * Checks how DataClue reads and writes CSV text and how CsvTable looks up rows, without starting a
 * game. FromText goes through the resource reader, while the file tests write below a temporary
 * folder and read back with OpenCSV. The two readers treat blank lines and outer spaces
 * differently, so expectations for one do not carry over to the other. Quotes have no special
 * meaning in this format, and surplus commas end up in the last column.
 */
using System.Text;
using Haoli.Engine;
using Haoli.Game;
using Xunit;

namespace Haoli.Tests.Game;

public class CsvTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so each gets its own path; nothing exists on
    /// disk until a test writes there.
    /// </summary>
    readonly string _folder = Path.Combine(Path.GetTempPath(), "haoli-csv-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // DirectoryNotFoundException is an IOException, so tests that never created the folder
        // also end quietly here.
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    static CsvTable FromText(string text) => DataClue.OpenCSVFromTextAsset(new TextResource("t", text));

    static string[] Row(CsvTable t, int r) => Enumerable.Range(0, t.ColumnCount).Select(c => t.Get(r, c)).ToArray();

    /// <summary>
    /// With three columns, 1,2,3,4,5 keeps 1 and 2 and leaves 3,4,5 as one cell, commas included.
    /// The quoted case shows that a comma inside quotes still separates, and that the quotes stay
    /// in the cells.
    /// </summary>
    [Theory]
    [InlineData("x,y", new[] { "x", "y", "" })]
    [InlineData("x", new[] { "x", "", "" })]
    [InlineData("1,2,3", new[] { "1", "2", "3" })]
    [InlineData("1,2,3,4,5", new[] { "1", "2", "3,4,5" })]
    [InlineData("a,\"b,c\"", new[] { "a", "\"b", "c\"" })]
    [InlineData(",,", new[] { "", "", "" })]
    public void ShortRowsArePaddedAndLongOnesFoldedIntoTheLastColumn(string line, string[] cells)
    {
        var t = FromText("A,B,C\n" + line);
        Assert.Equal(["A", "B", "C"], t.Columns);
        Assert.Equal(cells, Row(t, 0));
    }

    [Fact]
    public void TheResourceReaderTrimsAndSkipsBlankLinesButTheFileReaderKeepsThem()
    {
        const string text = "Index,Name,Note\r\n\r\n  1,a,b  \r\n   \r\n2,c,d\r\n";
        var fromResource = FromText(text);
        Assert.Equal(["Index", "Name", "Note"], fromResource.Columns);
        Assert.Equal(2, fromResource.RowCount);
        Assert.Equal(["1", "a", "b"], Row(fromResource, 0));
        Assert.Equal(["2", "c", "d"], Row(fromResource, 1));

        Directory.CreateDirectory(_folder);
        var file = Path.Combine(_folder, "t.csv");
        File.WriteAllText(file, text);
        var fromFile = DataClue.OpenCSV(file);
        Assert.Equal(["Index", "Name", "Note"], fromFile.Columns);
        // Four rows: the empty line, the row with its outer spaces, the line of three spaces and
        // the last row. The final line break does not add a fifth.
        Assert.Equal(4, fromFile.RowCount);
        Assert.Equal(["", "", ""], Row(fromFile, 0));
        Assert.Equal(["  1", "a", "b  "], Row(fromFile, 1));
        Assert.Equal(["   ", "", ""], Row(fromFile, 2));
        Assert.Equal(["2", "c", "d"], Row(fromFile, 3));
    }

    [Fact]
    public void AnEmptyTextGivesAnEmptyTable()
    {
        // Without a header there are no columns at all, rather than one column with an empty name.
        var t = FromText("");
        Assert.Equal(0, t.ColumnCount);
        Assert.Equal(0, t.RowCount);
    }

    [Fact]
    public void SelectionIgnoresLetterCaseButNotSpacesOrLeadingZeros()
    {
        var t = new CsvTable(["Index", "ObjectName"]);
        foreach (var row in new[] { "012,a", " 12,b", "12,TestPaper", "12,again" }) t.AddRow(row.Split(','));
        // Rows 0 and 1 hold 012 and a 12 with a leading space, which must not match, so the first
        // hit is row 2. A column that does not exist gives -1, just like a value that is not
        // found.
        Assert.Equal(2, t.FindFirst("Index", "12"));
        var rows = new List<int>();
        Assert.Equal(2, t.Select("Index", "12", rows));
        Assert.Equal([2, 3], rows);
        Assert.Equal(2, t.FindFirst("ObjectName", "testpaper"));
        Assert.Equal(-1, t.FindFirst("ObjectName", " TestPaper"));
        Assert.Equal(-1, t.FindFirst("Missing", "12"));
    }

    [Fact]
    public void SavedTablesReadBackTheSameAndStartWithAByteOrderMark()
    {
        // The second row has quotes and two surplus commas, so its Content is a,b,c; it must
        // survive being written and split again. The full-width comma in the first row is ordinary
        // text.
        var t = FromText("Index,clueName,Content\n0,苏婉的工位,周四前，把原始数据交出去。\n1,\"引号\",a,b,c");
        // The sub folder does not exist yet, so SaveCSV has to create it.
        var file = Path.Combine(_folder, "sub", "copy.csv");

        DataClue.SaveCSV(file, t);

        var bytes = File.ReadAllBytes(file);
        Assert.Equal(new byte[] { 0xEF, 0xBB, 0xBF }, bytes[..3]);
        Assert.EndsWith(Environment.NewLine, Encoding.UTF8.GetString(bytes));
        var back = DataClue.OpenCSV(file);
        Assert.Equal(t.Columns, back.Columns);
        Assert.Equal(t.RowCount, back.RowCount);
        for (int r = 0; r < t.RowCount; r++) Assert.Equal(Row(t, r), Row(back, r));
        Assert.Equal("a,b,c", back.Get(1, "Content"));
    }
}
