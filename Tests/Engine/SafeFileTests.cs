/*
 * Checks on real files that SafeFile clears abandoned temporary files and that creating a new file
 * never overwrites an existing one. xUnit builds a new instance for each test, so the constructor
 * and Dispose give each one a temporary folder of its own. Leftover plants files of a chosen age,
 * and the tests then look at which files remain.
 */
using Haoli.Engine;
using Xunit;

namespace Haoli.Tests.Engine;

/// <summary>In the game-statics collection: game tests break writes through SafeFile's test seam.</summary>
[Collection(Haoli.Tests.Game.GameStaticsCollection.Name)]
public class SafeFileTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "haoli-safefile-" + Guid.NewGuid().ToString("N"));

    public SafeFileTests() => Directory.CreateDirectory(_dir);
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    /// <summary>
    /// Sets the last write time back by the given seconds, so a file can look old without the test
    /// having to wait.
    /// </summary>
    string Leftover(string name, double ageSeconds)
    {
        var path = Path.Combine(_dir, name);
        File.WriteAllText(path, "half a save");
        File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddSeconds(-ageSeconds));
        return path;
    }

    // A process id no program has: above the largest one Linux hands out.
    const int GonePid = 9_999_999;

    [Fact]
    public void Writing_into_a_folder_clears_leftovers_of_cut_off_writes_but_not_one_a_running_copy_may_be_writing()
    {
        var old1 = Leftover("1224_10_00_00.json.tmp", 61);
        var old2 = Leftover("clues.csv.tmp", 3600);
        var fresh = Leftover("1224_10_00_01.json.tmp", 0);
        var gone = Leftover($"1224_10_00_02.json.{GonePid}.tmp", 0);
        var running = Leftover($"1224_10_00_03.json.{Environment.ProcessId}.tmp", 0);
        // Old enough to be cleared, but without the temporary suffix, so it has to stay.
        var other = Leftover("1224_09_00_00.json", 3600);

        SafeFile.WriteAllBytes(Path.Combine(_dir, "1224_11_00_00.json"), "{}"u8);

        Assert.False(File.Exists(old1));
        Assert.False(File.Exists(old2));
        Assert.False(File.Exists(gone));   // its writer no longer runs
        Assert.True(File.Exists(fresh));
        Assert.True(File.Exists(running));
        Assert.True(File.Exists(other));
        Assert.Equal("{}", File.ReadAllText(Path.Combine(_dir, "1224_11_00_00.json")));
        Assert.Equal(2, Directory.GetFiles(_dir, "*" + SafeFile.TempSuffix).Length);

        // At start-up, the same rule.
        foreach (var f in new[] { fresh, running }) File.SetLastWriteTimeUtc(f, DateTime.UtcNow.AddMinutes(-2));
        Assert.Equal(2, SafeFile.RemoveLeftovers(_dir));
        Assert.Empty(Directory.GetFiles(_dir, "*" + SafeFile.TempSuffix));
        // A missing folder counts as nothing to remove and does not throw.
        Assert.Equal(0, SafeFile.RemoveLeftovers(Path.Combine(_dir, "no such folder")));
    }

    [Fact]
    public void Creating_a_new_file_never_replaces_one_that_is_there()
    {
        var path = Path.Combine(_dir, "0101_10_00_00.json");
        Assert.True(SafeFile.TryCreateNew(path, "first"u8));
        Assert.False(SafeFile.TryCreateNew(path, "second"u8));
        // Also when the other file comes between the check and the move.
        var raced = Path.Combine(_dir, "0101_10_00_01.json");
        // Creates the target just before the move, in the gap that a plain existence check would
        // miss.
        SafeFile.BeforeMove = p => { if (p == raced) File.WriteAllText(p, "theirs"); };
        try { Assert.False(SafeFile.TryCreateNew(raced, "ours"u8)); }
        finally { SafeFile.BeforeMove = null; }
        Assert.Equal("first", File.ReadAllText(path));
        Assert.Equal("theirs", File.ReadAllText(raced));
        // The refused attempts must remove their own temporary files as well.
        Assert.Empty(Directory.GetFiles(_dir, "*" + SafeFile.TempSuffix));
    }
}
