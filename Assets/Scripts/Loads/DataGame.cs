using System.Globalization;
using System.Numerics;
using Haoli.Engine;

namespace Haoli.Game;

/// <summary>Everything one playthrough carries from scene to scene and into a save file.</summary>
public sealed class DataGame
{
    public const int ClueCount = 20;

    public DataPlayer player;
    public List<DataClueInfo> clues;
    /// <summary>
    /// The game version that wrote the save this record was read from; null for a record made in
    /// this run and for saves older than the field. Writing a save stamps the running version.
    /// </summary>
    public string version;
    /// <summary>
    /// What was read in this play, oldest first, in every room: the dialogue history. Saves from before
    /// it read with an empty one; only the newest <see cref="MaxHistory"/> entries are kept.
    /// </summary>
    public List<DataHistoryEntry> history = new();

    /// <summary>The oldest entries go once the play has read this many.</summary>
    public const int MaxHistory = 400;
    /// <summary>A longer text in a save is cut to this many characters, so one entry cannot swell a file.</summary>
    public const int MaxHistoryText = 2000;

    /// <summary>The new-game record: at the origin of "Office", score 0, no clue obtained.</summary>
    public DataGame()
        : this(Vector3.Zero, Maths.FromEuler(0, 0, 0), "Office", 0f, DateTime.Now.ToString("O", CultureInfo.InvariantCulture))
    {
    }

    public DataGame(Vector3 position, Quaternion rotation, string scene, float score, string createAt)
    {
        player = new DataPlayer(position, rotation, scene, score, createAt);
        clues = FreshClues();
    }

    // For the reader: the file says what the record holds.
    internal DataGame(DataPlayer player, List<DataClueInfo> clues)
    {
        this.player = player;
        this.clues = clues;
    }

    /// <summary>
    /// Adds a not-obtained entry for every clue number 0..19 the list lacks, after the entries it has,
    /// so that marking any clue finds its entry. A list the game wrote is left exactly as it is.
    /// </summary>
    internal void FillMissingClues()
    {
        clues ??= new List<DataClueInfo>(ClueCount);
        Span<bool> present = stackalloc bool[ClueCount];
        foreach (var c in clues)
            if (c != null && c.index >= 0 && c.index < ClueCount) present[c.index] = true;
        for (int i = 0; i < ClueCount; i++)
            if (!present[i]) clues.Add(new DataClueInfo(i));
    }

    static List<DataClueInfo> FreshClues()
    {
        var list = new List<DataClueInfo>(ClueCount);
        for (int i = 0; i < ClueCount; i++) list.Add(new DataClueInfo(i));
        return list;
    }
}

/// <summary>One page or line of the dialogue history, with the scene it was read in.</summary>
public sealed class DataHistoryEntry
{
    public string room;
    public string speaker;
    public string text;

    public DataHistoryEntry(string room, string speaker, string text)
    {
        this.room = room ?? "";
        this.speaker = speaker ?? "";
        this.text = text ?? "";
    }
}

public sealed class DataPlayer
{
    public float[] position;
    public float[] rotation;
    public string scene;
    public float score;
    public string createAt;

    public DataPlayer(Vector3 position, Quaternion rotation, string scene, float score, string createAt)
    {
        this.position = [position.X, position.Y, position.Z];
        this.rotation = [rotation.X, rotation.Y, rotation.Z, rotation.W];
        this.scene = scene;
        this.score = score;
        this.createAt = createAt;
    }

    internal DataPlayer() { }
}

public sealed class DataClueInfo
{
    public int index;
    public bool isGet;
    /// <summary>Never filled by the game; null in records made here, empty when read back.</summary>
    public int[] keywords;

    public DataClueInfo(int index)
    {
        this.index = index;
    }
}
