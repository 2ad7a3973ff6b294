using System.Globalization;
using Haoli.Engine;

namespace Haoli.Game;

/// <summary>How clue objects and NPCs read their row of the clue table.</summary>
internal static class ClueRows
{
    /// <summary>
    /// The first row whose "ObjectName" equals the name (letter case ignored), with its text
    /// (see <see cref="DataClue.TextOf"/>). False when there is no row.
    /// </summary>
    public static bool TryFind(Runtime runtime, string objectName, out string index, out string title, out string content)
    {
        index = title = content = "";
        var owner = DataClue.instance;
        var table = owner.IsAlive() ? owner.GetData() : null;
        if (table == null)
        {
            runtime.Log.Warning("线索表未加载（DataClue不存在）");
            return false;
        }
        int row = table.FindFirst("ObjectName", objectName);
        if (row < 0) return false;
        index = table.Get(row, "Index") ?? "";
        title = table.Get(row, "clueName") ?? "";
        content = DataClue.TextOf(table, row);
        return true;
    }

    /// <summary>The clue number written in decimal.</summary>
    public static bool TryParseIndex(string index, out int number) =>
        int.TryParse(index, NumberStyles.Integer, CultureInfo.InvariantCulture, out number);
}
