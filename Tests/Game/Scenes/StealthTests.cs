using System.Numerics;
using Haoli.Engine;
using Haoli.Game;
using Xunit;
using Xunit.Abstractions;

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
public class StealthTests(ITestOutputHelper output)
{
    public static readonly TheoryData<string> InvestigationScenes = new() { "DataRoom" };

    [Theory]
    [MemberData(nameof(InvestigationScenes))]
    public void Every_clue_planting_spot_and_forward_exit_lies_in_a_sweep_and_the_spawn_point_in_none(string scene)
    {
        using var room = StealthMap.Of(scene);
        output.WriteLine(room.Picture());
        Assert.False(room.SeenEver(room.SpawnCell), $"{scene}: the spawn point lies in a cone's sweep");
        foreach (var target in room.Targets)
        {
            Assert.True(target.Cells.Count > 0, $"{scene}: {target.Name} cannot be reached from the spawn point");
            var unswept = target.Cells.Where(c => !room.SeenEver(c)).ToList();
            if (unswept.Count > 0)
                Assert.Fail($"{scene}: {target.Name} can be used unseen at {unswept.Count} of {target.Cells.Count} spots, e.g. {room.Describe(unswept[0])}");
        }
    }

    [Theory]
    [MemberData(nameof(InvestigationScenes))]
    public void A_player_who_times_the_sweeps_reaches_every_one_of_them(string scene)
    {
        using var room = StealthMap.Of(scene);
        var missed = room.Unreachable().Select(t => t.Name).ToList();
        Assert.True(missed.Count == 0, $"{scene}: no timed path from the spawn point that stays out of every cone to {string.Join(", ", missed)}");
    }
}

/// <summary>A loaded scene reduced to a grid of standing spots and the staff's sight of each.</summary>
sealed class StealthMap : IDisposable
{
    const float Cell = 0.2f;
    // The planner walks slower than the detective (8 units/s) and keeps clear of the cones' edges,
    // so a path it finds leaves a human some room.
    const float PlannerSpeed = 6f;
    const float EdgeMarginDegrees = 4f;
    const float RangeMargin = 0.3f;
    const float Horizon = 60f;
    const float ReadSeconds = 0.6f;   // long enough to press a control
    const float ExitSeconds = Finish.requiredStayTime + 0.3f;

    public sealed record Target(string Name, List<int> Cells, float Hold);

    /// <summary>A watcher and the reachable spots it could see with its view turned their way.</summary>
    sealed record Cone(NPCVision2D Vision, List<int> Cells, List<float> Bearings, List<bool> InRadius);

    GameHarness _game;
    Runtime _rt;
    int _w, _h;
    Vector2 _origin;
    bool[] _reachable;
    readonly List<Cone> _cones = new();
    public int SpawnCell;
    public readonly List<Target> Targets = new();

    public static StealthMap Of(string scene)
    {
        var game = new GameHarness(shippedScenes: true);
        game.LoadScene(scene);
        game.Platform.Step();
        var map = new StealthMap { _game = game, _rt = game.Runtime };
        map.Build();
        return map;
    }

    public void Dispose() => _game.Dispose();

    Vector2 At(int cell) => _origin + new Vector2(cell % _w, cell / _w) * Cell;
    Vector3 Spot(int cell) => new(At(cell), 0);

    public string Describe(int cell) => Maths.Format(Spot(cell));

    void Build()
    {
        var player = _rt.Find("Player");
        var area = _rt.Find("MoveArea").GetComponent<SpriteDisplay>().Bounds;
        var spawn = _rt.Find("SpawnPoint").Position;
        _origin = new Vector2(area.Min.X, area.Min.Y);
        _w = (int)MathF.Floor(area.Size.X / Cell) + 1;
        _h = (int)MathF.Floor(area.Size.Y / Cell) + 1;

        var all = new List<Collider>();
        _rt.FindAll(all);
        var feet = all.Where(c => c.SceneObject == player && !c.IsTrigger).Select(c => Shift(c.Bounds, -player.Position)).ToList();
        var solids = all.Where(c => c.SceneObject != player && !c.IsTrigger && _rt.Physics.LayersCollide(player.Layer, c.SceneObject.Layer))
                        .Select(c => c.Bounds).ToList();
        var walkable = new bool[_w * _h];
        for (int i = 0; i < walkable.Length; i++)
            walkable[i] = feet.All(f => !solids.Any(s => Overlap(Shift(f, Spot(i)), s)));

        // Flood from the spawn point: only spots the detective can walk to count.
        SpawnCell = Nearest(new Vector2(spawn.X, spawn.Y));
        Assert.True(walkable[SpawnCell], "the spawn point is not a spot to stand on");
        _reachable = new bool[walkable.Length];
        _reachable[SpawnCell] = true;
        var queue = new Queue<int>([SpawnCell]);
        var around = new List<int>(4);
        while (queue.Count > 0)
        {
            Neighbours(queue.Dequeue(), around);
            foreach (var n in around)
                if (walkable[n] && !_reachable[n]) { _reachable[n] = true; queue.Enqueue(n); }
        }

        var visions = new List<NPCVision2D>();
        _rt.FindAll(visions);
        foreach (var v in visions)
        {
            var cone = new Cone(v, new(), new(), new());
            var eye = v.SceneObject.Position;
            for (int i = 0; i < _reachable.Length; i++)
            {
                if (!_reachable[i]) continue;
                var d = At(i) - new Vector2(eye.X, eye.Y);
                float distance = d.Length();
                if (distance > v.viewRadius + RangeMargin) continue;
                if (distance > 0 && v.obstacleMask != 0 &&
                    _rt.Physics.Raycast(new Vector2(eye.X, eye.Y), d / distance, distance, v.obstacleMask).Collider != null) continue;
                cone.Cells.Add(i);
                cone.Bearings.Add(MathF.Atan2(d.Y, d.X) * (180f / MathF.PI));
                cone.InRadius.Add(distance <= v.viewRadius);
            }
            _cones.Add(cone);
        }

        var items = new List<ClueItem>();
        _rt.FindAll(items);
        foreach (var item in items) AddTarget("clue object " + item.SceneObject.Name, item.SceneObject, ReadSeconds);
        var npcs = new List<ClueNPC>();
        _rt.FindAll(npcs);
        foreach (var npc in npcs) AddTarget("the planting spot next to " + npc.SceneObject.Name, npc.SceneObject, ReadSeconds);
        var exits = new List<Finish>();
        _rt.FindAll(exits);
        foreach (var exit in exits) AddTarget("the forward exit " + exit.SceneObject.Name, exit.SceneObject, ExitSeconds);
        Assert.True(exits.Count > 0, "no forward exit");

        void AddTarget(string name, SceneObject o, float hold)
        {
            var zones = new List<Collider>();
            o.GetComponents(zones);
            zones.RemoveAll(z => !z.IsTrigger);
            Assert.True(zones.Count > 0, $"{name} has no trigger area");
            var cells = new List<int>();
            for (int i = 0; i < _reachable.Length; i++)
                if (_reachable[i] && feet.Any(f => zones.Any(z => Touches(Shift(f, Spot(i)), z)))) cells.Add(i);
            Targets.Add(new Target(name, cells, hold));
        }
    }

    /// <summary>Whether some position of some sweep sees the spot: the staff's own test at every physics step of a period.</summary>
    public bool SeenEver(int cell)
    {
        foreach (var cone in _cones)
        {
            int k = cone.Cells.IndexOf(cell);
            if (k < 0 || !cone.InRadius[k]) continue;
            var v = cone.Vision;
            float period = v.enableViewRotation ? 2f * MathF.PI / v.rotationSpeed : 0f;
            for (float t = 0; t <= period; t += _rt.Time.PhysicsStep)
                if (v.Sees(Spot(cell), v.ViewDirectionAtPhase(t * v.rotationSpeed))) return true;
        }
        return false;
    }

    /// <summary>
    /// A search over time from the spawn point at the scene's start: each tick the planner stays or
    /// steps to a neighbouring spot, never onto one a cone (with its margins) covers at that moment.
    /// A target counts as reached when the planner stands on one of its spots and can stay there
    /// unseen for the target's time. Gives the targets never reached within the horizon.
    /// </summary>
    public List<Target> Unreachable()
    {
        float dt = Cell / PlannerSpeed;
        int ticks = (int)(Horizon / dt);
        var pending = new List<Target>(Targets);
        var seen = new Dictionary<int, bool[]>();
        bool[] Seen(int tick)
        {
            if (!seen.TryGetValue(tick, out var s)) seen[tick] = s = SeenAt(tick * dt);
            return s;
        }

        var now = new bool[_reachable.Length];
        var next = new bool[_reachable.Length];
        var around = new List<int>(4);
        now[SpawnCell] = true;
        for (int tick = 0; tick < ticks && pending.Count > 0; tick++)
        {
            pending.RemoveAll(target =>
            {
                int hold = (int)MathF.Ceiling(target.Hold / dt);
                return target.Cells.Any(c =>
                {
                    if (!now[c]) return false;
                    for (int k = 1; k <= hold; k++) if (Seen(tick + k)[c]) return false;
                    return true;
                });
            });
            seen.Remove(tick);

            var blocked = Seen(tick + 1);
            Array.Clear(next);
            for (int i = 0; i < now.Length; i++)
            {
                if (!now[i]) continue;
                if (!blocked[i]) next[i] = true;
                Neighbours(i, around);
                foreach (var n in around)
                    if (_reachable[n] && !blocked[n]) next[n] = true;
            }
            (now, next) = (next, now);
        }
        return pending;
    }

    bool[] SeenAt(float time)
    {
        var seen = new bool[_reachable.Length];
        foreach (var cone in _cones)
        {
            var v = cone.Vision;
            float view = v.ViewDirectionAtPhase(time * v.rotationSpeed);
            float half = v.viewAngle * 0.5f + EdgeMarginDegrees;
            for (int k = 0; k < cone.Cells.Count; k++)
                if (Difference(cone.Bearings[k], view) < half) seen[cone.Cells[k]] = true;
        }
        return seen;
    }

    static float Difference(float a, float b)
    {
        float d = (a - b) % 360f;
        if (d < 0) d += 360f;
        return d > 180f ? 360f - d : d;
    }

    void Neighbours(int i, List<int> into)
    {
        into.Clear();
        int x = i % _w, y = i / _w;
        if (x > 0) into.Add(i - 1);
        if (x < _w - 1) into.Add(i + 1);
        if (y > 0) into.Add(i - _w);
        if (y < _h - 1) into.Add(i + _w);
    }

    /// <summary>
    /// The room as text, two grid spots per character, for a failure message: '#' no standing room,
    /// '.' never seen, ':' in some sweep, 'o' / '!' a target's spot in a sweep / never seen, 'S' the
    /// spawn point, 'N' a watcher.
    /// </summary>
    public string Picture()
    {
        var targetSpots = Targets.SelectMany(t => t.Cells).ToHashSet();
        var watchers = _cones.Select(c => Nearest(new Vector2(c.Vision.SceneObject.Position.X, c.Vision.SceneObject.Position.Y))).ToHashSet();
        var sb = new System.Text.StringBuilder();
        for (int y = _h - 1; y >= 0; y -= 2)
        {
            for (int x = 0; x < _w; x += 2)
            {
                int i = y * _w + x;
                bool near(HashSet<int> set) => set.Contains(i) || set.Contains(i + 1) || set.Contains(i - _w) || set.Contains(i - _w + 1);
                sb.Append(near(watchers) ? 'N' : near([SpawnCell]) ? 'S'
                    : !_reachable[i] ? '#' : targetSpots.Contains(i) ? (SeenEver(i) ? 'o' : '!') : SeenEver(i) ? ':' : '.');
            }
            sb.Append('\n');
        }
        return sb.ToString();
    }

    int Nearest(Vector2 p)
    {
        int x = Math.Clamp((int)MathF.Round((p.X - _origin.X) / Cell), 0, _w - 1);
        int y = Math.Clamp((int)MathF.Round((p.Y - _origin.Y) / Cell), 0, _h - 1);
        return y * _w + x;
    }

    static Bounds Shift(Bounds b, Vector3 by) => b with { Center = b.Center + by };

    static bool Overlap(Bounds a, Bounds b) =>
        a.Min.X < b.Max.X && b.Min.X < a.Max.X && a.Min.Y < b.Max.Y && b.Min.Y < a.Max.Y;

    /// <summary>Whether the detective's collider box meets a trigger area (circles exactly, boxes as boxes).</summary>
    static bool Touches(Bounds feet, Collider zone)
    {
        if (zone is not CircleCollider) return Overlap(feet, zone.Bounds);
        var c = zone.Bounds;
        var nearest = feet.ClosestPoint(c.Center);
        return Vector2.Distance(new Vector2(nearest.X, nearest.Y), new Vector2(c.Center.X, c.Center.Y)) < c.Extents.X;
    }
}
