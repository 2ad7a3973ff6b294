using System.Numerics;
using Haoli.Engine;
using Haoli.Game;
using Xunit;

namespace Haoli.Tests.Game.Scenes;

/// <summary>
/// The staff's cones have to matter in every investigation scene. On a grid of the spots where the
/// detective can stand (inside the move area, feet clear of every solid collider, reachable from the
/// spawn point), with sight exactly as the staff's own test has it (radius, strict half-angle, the
/// obstacle ray): every spot from which a clue is read, a device planted or the forward exit taken
/// lies in some position of some cone's sweep, the spawn point in none, and each of them can still be
/// reached by timing a dash.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public class StealthTests
{
    public static readonly TheoryData<string> InvestigationScenes = new() { "Office", "DataRoom", "Lab" };

    [Theory]
    [MemberData(nameof(InvestigationScenes))]
    public void Every_clue_planting_spot_and_forward_exit_lies_in_a_sweep_and_the_spawn_point_in_none(string scene)
    {
        using var room = StealthMap.Of(scene);
        var faults = new List<string>();
        if (room.SeenEver(room.SpawnCell)) faults.Add("the spawn point lies in a cone's sweep");
        foreach (var target in room.Targets)
        {
            var unswept = target.Cells.Where(c => !room.SeenEver(c)).ToList();
            if (target.Cells.Count == 0) faults.Add($"{target.Name} cannot be reached from the spawn point");
            else if (unswept.Count > 0) faults.Add($"{target.Name} can be used unseen at {unswept.Count} of {target.Cells.Count} spots, e.g. {room.Describe(unswept[0])}");
        }
        Assert.True(faults.Count == 0, $"{scene}: {string.Join("; ", faults)}\n{room.Picture()}");
    }

    [Theory]
    [MemberData(nameof(InvestigationScenes))]
    public void A_player_who_times_the_sweeps_reaches_every_one_of_them(string scene)
    {
        using var room = StealthMap.Of(scene);
        var missed = room.Unreachable().Select(t => t.Name).ToList();
        Assert.True(missed.Count == 0, $"{scene}: no timed path from the spawn point that stays out of every cone to {string.Join(", ", missed)}\n{room.Picture()}");
    }
}
