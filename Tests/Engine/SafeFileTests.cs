/*
 * Checks that a write through SafeFile.WriteAllBytes also sweeps aged ".tmp" files from the
 * target's folder, using real files in a temporary folder made for each test and deleted
 * afterwards.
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
    /// Backdates the last write time, so a leftover of any age can be planted without waiting.
    /// </summary>
    string Leftover(string name, double ageSeconds)
    {
        var path = Path.Combine(_dir, name);
        File.WriteAllText(path, "half a save");
        File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddSeconds(-ageSeconds));
        return path;
    }

    [Fact]
    public void Writing_into_a_folder_clears_old_leftovers_of_cut_off_writes_but_not_a_fresh_one()
    {
        var old1 = Leftover("1224_10_00_00.json.tmp", 60);
        var old2 = Leftover("clues.csv.tmp", 3600);
        // A leftover's name with no age, as a write still under way would have, while the next
        // file is old but lacks the ".tmp" ending.
        var fresh = Leftover("1224_10_00_01.json.tmp", 0);
        var other = Leftover("1224_09_00_00.json", 3600);

        SafeFile.WriteAllBytes(Path.Combine(_dir, "1224_11_00_00.json"), "{}"u8);

        Assert.False(File.Exists(old1));
        Assert.False(File.Exists(old2));
        Assert.True(File.Exists(fresh));
        Assert.True(File.Exists(other));
        Assert.Equal("{}", File.ReadAllText(Path.Combine(_dir, "1224_11_00_00.json")));
        Assert.False(File.Exists(Path.Combine(_dir, "1224_11_00_00.json.tmp")));
    }
}
