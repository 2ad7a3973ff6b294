namespace Haoli.Game;

/// <summary>
/// A table read from CSV: named text columns and rows in file order. Every row has exactly one cell
/// per column; numbers and flags stay text and consumers convert.
/// </summary>
public sealed class CsvTable
{
    readonly List<string> _columns = new();
    readonly List<string[]> _rows = new();

    public CsvTable() { }

    public CsvTable(IEnumerable<string> columns) => _columns.AddRange(columns);

    public IReadOnlyList<string> Columns => _columns;
    public int ColumnCount => _columns.Count;
    public int RowCount => _rows.Count;

    public bool HasColumn(string name) => IndexOf(name) >= 0;

    /// <summary>Position of the column with exactly this name, or -1.</summary>
    public int IndexOf(string name)
    {
        for (int i = 0; i < _columns.Count; i++)
            if (_columns[i] == name) return i;
        return -1;
    }

    /// <summary>The cell, or null when there is no such column.</summary>
    public string Get(int row, string column)
    {
        int c = IndexOf(column);
        return c < 0 ? null : _rows[row][c];
    }

    public string Get(int row, int column) => _rows[row][column];

    /// <summary>Sets a cell; false when there is no such column.</summary>
    public bool Set(int row, string column, string value)
    {
        int c = IndexOf(column);
        if (c < 0) return false;
        _rows[row][c] = value ?? "";
        return true;
    }

    public void Set(int row, int column, string value) => _rows[row][column] = value ?? "";

    /// <summary>
    /// Adds a row from its fields. Missing fields become empty cells at the end; surplus fields are
    /// joined again with "," into the last column.
    /// </summary>
    public void AddRow(IReadOnlyList<string> fields)
    {
        int n = _columns.Count;
        var cells = new string[n];
        if (n == 0) { _rows.Add(cells); return; }
        for (int i = 0; i < n - 1; i++) cells[i] = i < fields.Count ? fields[i] ?? "" : "";
        if (fields.Count <= n) cells[n - 1] = n - 1 < fields.Count ? fields[n - 1] ?? "" : "";
        else cells[n - 1] = string.Join(",", fields.Skip(n - 1));
        _rows.Add(cells);
    }

    /// <summary>First row whose cell in <paramref name="column"/> equals <paramref name="value"/>, letter case ignored; -1 when none.</summary>
    public int FindFirst(string column, string value)
    {
        int c = IndexOf(column);
        if (c < 0) return -1;
        for (int r = 0; r < _rows.Count; r++)
            if (string.Equals(_rows[r][c], value, StringComparison.OrdinalIgnoreCase)) return r;
        return -1;
    }

    /// <summary>Adds to <paramref name="rows"/> every row whose cell equals the value, letter case ignored, in table order; returns how many.</summary>
    public int Select(string column, string value, List<int> rows)
    {
        int c = IndexOf(column);
        if (c < 0) return 0;
        int found = 0;
        for (int r = 0; r < _rows.Count; r++)
        {
            if (!string.Equals(_rows[r][c], value, StringComparison.OrdinalIgnoreCase)) continue;
            rows.Add(r);
            found++;
        }
        return found;
    }

    internal void AddColumns(string[] names) => _columns.AddRange(names);
}
