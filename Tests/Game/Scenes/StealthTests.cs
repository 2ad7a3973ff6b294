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

    /// <summary>Half a unit and more: a player walking past in front of it reads it, not only one pressed against it.</summary>
    const float FrontMargin = 0.59f;
    /// <summary>A few steps: the detective walks 8 units a second.</summary>
    const float WaitingDistance = 3f;
    /// <summary>Grid spots (0.2 units apart) of the waiting spot: room to stand, not a hair's breadth behind a plant.</summary>
    const int RoomToWait = 9;

    [Theory]
    [MemberData(nameof(InvestigationScenes))]
    public void Every_clue_object_and_staff_member_reads_from_the_floor_in_front_and_every_exit_from_its_mat(string scene)
    {
        using var room = StealthMap.Of(scene);
        var faults = new List<string>();
        var items = new List<ClueItem>();
        var staff = new List<ClueNPC>();
        room.Runtime.FindAll(items);
        room.Runtime.FindAll(staff);
        foreach (var c in items.Cast<Component>().Concat(staff))
        {
            float reach = room.FrontReach(c.SceneObject);
            if (reach < FrontMargin) faults.Add($"{c.SceneObject.Name} reads only {reach:0.00} into the floor in front of it");
        }
        var forward = new List<Finish>();
        var back = new List<BackFront>();
        room.Runtime.FindAll(forward);
        room.Runtime.FindAll(back);
        foreach (var e in forward.Cast<Component>().Concat(back))
        {
            float share = room.MatCoverage(e.SceneObject);
            if (share < 0.95f) faults.Add($"{e.SceneObject.Name} counts the detective in at only {share:P0} of its mat");
            int off = room.SpotsOffTheMat(e.SceneObject);
            if (off > 0) faults.Add($"{e.SceneObject.Name} counts him in at {off} spots off its drawn mat");
        }
        Assert.True(faults.Count == 0, $"{scene}: {string.Join("; ", faults)}");
    }

    [Theory]
    [MemberData(nameof(InvestigationScenes))]
    public void Beside_every_staff_member_with_a_conversation_a_spot_no_cone_reaches_lets_the_player_wait(string scene)
    {
        using var room = StealthMap.Of(scene);
        var npcs = new List<ClueNPC>();
        room.Runtime.FindAll(npcs);
        Assert.NotEmpty(npcs);
        var faults = new List<string>();
        foreach (var npc in npcs)
        {
            var planting = room.TargetNamed(npc.SceneObject.Name);
            var near = room.HavensNear(planting, WaitingDistance);
            if (near.Count < RoomToWait)
                faults.Add($"no spot out of every sweep within {WaitingDistance} units of the planting spot next to {npc.SceneObject.Name}");
        }
        Assert.True(faults.Count == 0, $"{scene}: {string.Join("; ", faults)}\n{room.Picture()}");
    }
}
