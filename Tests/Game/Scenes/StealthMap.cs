using System.Collections;
using System.Numerics;
using Haoli.Engine;
using Haoli.Game;
using Xunit;

namespace Haoli.Tests.Game.Scenes;

/// <summary>
/// A loaded investigation scene reduced to a grid of the spots where the detective can stand and the
/// staff's sight of each, sight exactly as the staff's own test has it. It answers whether a spot lies
/// in some position of some sweep, and plans timed paths that stay out of every cone: the stealth
/// test uses it to judge a room, the playthrough to walk one like a careful player.
/// </summary>
sealed class StealthMap : IDisposable
{
    const float Cell = 0.2f;
    // The planner walks slower than the detective (8 units/s) and keeps clear of the cones' edges,
    // so a path it finds leaves a human, or the playthrough's steering, some room.
    public const float PlannerSpeed = 6f;
    public const float Tick = Cell / PlannerSpeed;
    const float EdgeMarginDegrees = 6f;
    const float RangeMargin = 0.4f;
    const float Horizon = 60f;
    const float ReadSeconds = 0.6f;   // long enough to press a control
    const float ExitSeconds = Finish.requiredStayTime + 0.3f;
    const float Clearance = 0.08f;

    public sealed record Target(string Name, List<int> Cells, float Hold);

    /// <summary>A watcher and the reachable spots it could see with its view turned their way.</summary>
    sealed record Cone(NPCVision2D Vision, List<int> Cells, List<float> Bearings, List<bool> InRadius);

    GameHarness _game;
    Runtime _rt;
    public Runtime Runtime => _rt;
    int _w, _h;
    Vector2 _origin;
    bool[] _reachable, _exitSpots;
    List<Bounds> _feet;
    List<Bounds> _solids;
    readonly List<Cone> _cones = new();
    public int SpawnCell;
    /// <summary>Every clue object's reading spots, every planting spot, every forward exit.</summary>
    public readonly List<Target> Targets = new();

    /// <summary>A shipped scene on a game of its own, loaded as an exit loads it.</summary>
    public static StealthMap Of(string scene)
    {
        var game = new GameHarness(shippedScenes: true);
        game.LoadScene(scene);
        game.Platform.Step();
        var map = new StealthMap { _game = game, _rt = game.Runtime };
        map.Build();
        return map;
    }

    /// <summary>The scene running now in <paramref name="rt"/>.</summary>
    public static StealthMap Of(Runtime rt)
    {
        var map = new StealthMap { _rt = rt };
        map.Build();
        return map;
    }

    public void Dispose() => _game?.Dispose();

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
        _feet = all.Where(c => c.SceneObject == player && !c.IsTrigger).Select(c => Shift(c.Bounds, -player.Position)).ToList();
        var solids = _solids = all.Where(c => c.SceneObject != player && !c.IsTrigger && _rt.Physics.LayersCollide(player.Layer, c.SceneObject.Layer))
                        .Select(c => c.Bounds).ToList();
        var walkable = new bool[_w * _h];
        // A spot counts only with a little room around the feet: steering stops a few hundredths
        // off a spot, and a foot grazing a desk's edge there would hold the detective up.
        var roomy = _feet.Select(f => f with { Extents = f.Extents + new Vector3(Clearance, Clearance, 0) }).ToList();
        for (int i = 0; i < walkable.Length; i++)
            walkable[i] = roomy.All(f => !solids.Any(s => Overlap(Shift(f, Spot(i)), s)));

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
        foreach (var item in items) Targets.Add(TargetOf("clue object " + item.SceneObject.Name, item.SceneObject, ReadSeconds));
        var npcs = new List<ClueNPC>();
        _rt.FindAll(npcs);
        foreach (var npc in npcs) Targets.Add(TargetOf("the planting spot next to " + npc.SceneObject.Name, npc.SceneObject, ReadSeconds));
        var exits = new List<Finish>();
        _rt.FindAll(exits);
        Assert.True(exits.Count > 0, "no forward exit");
        foreach (var exit in exits) Targets.Add(TargetOf("the forward exit " + exit.SceneObject.Name, exit.SceneObject, ExitSeconds));

        // Standing in an exit for two seconds leaves the scene, so nobody waits there on the way.
        var backs = new List<BackFront>();
        _rt.FindAll(backs);
        _exitSpots = new bool[_reachable.Length];
        foreach (var zone in exits.Select(e => e.SceneObject).Concat(backs.Select(b => b.SceneObject)))
            foreach (var c in TargetOf("", zone, 0).Cells) _exitSpots[c] = true;
    }

    /// <summary>The reachable spots from which the detective's collider meets the object's trigger area.</summary>
    public Target TargetOf(string name, SceneObject o, float hold)
    {
        var zones = new List<Collider>();
        o.GetComponents(zones);
        zones.RemoveAll(z => !z.IsTrigger);
        Assert.True(zones.Count > 0, $"{o.Name} has no trigger area");
        var cells = new List<int>();
        for (int i = 0; i < _reachable.Length; i++)
            if (_reachable[i] && _feet.Any(f => zones.Any(z => Touches(Shift(f, Spot(i)), z)))) cells.Add(i);
        return new Target(name, cells, hold);
    }

    /// <summary>
    /// How far into the floor in front of a drawn object (below it, as the room is seen) its trigger
    /// area reaches: from the standing row nearest the object (in front of it, or of the furniture it
    /// stands on) to the farthest row from which the area still reads, as the detective's feet go.
    /// Negative when it reads from nowhere in front.
    /// </summary>
    public float FrontReach(SceneObject o)
    {
        var drawn = o.GetComponent<SpriteDisplay>().Bounds;
        float front = drawn.Min.Y;
        foreach (var s in _solids)
            if (s.Min.X <= drawn.Center.X && s.Max.X >= drawn.Center.X && s.Max.Y >= drawn.Min.Y - 0.3f && s.Min.Y <= drawn.Max.Y)
                front = MathF.Min(front, s.Min.Y);
        var zones = new List<Collider>();
        o.GetComponents(zones);
        zones.RemoveAll(z => !z.IsTrigger);
        float nearest = float.NegativeInfinity, farthestRead = float.PositiveInfinity;
        for (int i = 0; i < _reachable.Length; i++)
        {
            if (!_reachable[i]) continue;
            foreach (var f in _feet)
            {
                var feet = Shift(f, Spot(i));
                if (feet.Center.X < drawn.Min.X - 0.3f || feet.Center.X > drawn.Max.X + 0.3f || feet.Max.Y > front + 0.01f) continue;
                nearest = MathF.Max(nearest, feet.Max.Y);
                if (zones.Any(z => Touches(feet, z))) farthestRead = MathF.Min(farthestRead, feet.Max.Y);
            }
        }
        return float.IsInfinity(farthestRead) || float.IsInfinity(nearest) ? -1f : nearest - farthestRead;
    }

    /// <summary>The share of the reachable spots with the detective's feet on the drawn mat from which its exit counts him in.</summary>
    public float MatCoverage(SceneObject exit)
    {
        var mat = exit.FindChild("Mat").GetComponent<SpriteDisplay>().Bounds;
        var zones = new List<Collider>();
        exit.GetComponents(zones);
        zones.RemoveAll(z => !z.IsTrigger);
        int on = 0, counted = 0;
        for (int i = 0; i < _reachable.Length; i++)
        {
            if (!_reachable[i]) continue;
            var feet = Shift(_feet[0], Spot(i));
            if (!mat.Contains(feet.Center with { Z = mat.Center.Z })) continue;
            on++;
            if (zones.Any(z => Touches(feet, z))) counted++;
        }
        return on == 0 ? 0f : (float)counted / on;
    }

    /// <summary>The reachable spots from which an exit counts the detective in while his feet are off its drawn mat.</summary>
    public int SpotsOffTheMat(SceneObject exit)
    {
        var mat = exit.FindChild("Mat").GetComponent<SpriteDisplay>().Bounds;
        var grown = mat with { Extents = mat.Extents + new Vector3(0.25f, 0.25f, 1f) };
        var zones = new List<Collider>();
        exit.GetComponents(zones);
        zones.RemoveAll(z => !z.IsTrigger);
        int off = 0;
        for (int i = 0; i < _reachable.Length; i++)
        {
            if (!_reachable[i]) continue;
            var feet = Shift(_feet[0], Spot(i));
            if (!grown.Contains(feet.Center with { Z = grown.Center.Z }) && zones.Any(z => Touches(feet, z))) off++;
        }
        return off;
    }

    /// <summary>The spots no sweep ever reaches within <paramref name="distance"/> of a target's spots.</summary>
    public List<int> HavensNear(Target target, float distance) =>
        Haven().Cells.Where(h => target.Cells.Any(c => Vector2.Distance(At(c), At(h)) <= distance)).ToList();

    public Target TargetNamed(string objectName) => Targets.Single(t => t.Name.EndsWith(" " + objectName));

    /// <summary>The back exit's spots, held long enough to leave.</summary>
    public Target BackExit(string objectName) => TargetOf("the back exit " + objectName, _rt.Find(objectName), ExitSeconds);

    /// <summary>The spots within half a unit of a point, to stand on for a moment.</summary>
    public Target Near(Vector2 point) =>
        new($"the spot {Maths.Format(new Vector3(point, 0))}", Enumerable.Range(0, _reachable.Length).Where(c => _reachable[c] && Vector2.Distance(At(c), point) <= 0.5f).ToList(), ReadSeconds);

    /// <summary>Spots no sweep ever reaches, away from the exits: somewhere to wait.</summary>
    public Target Haven() =>
        new("a spot no cone reaches", Enumerable.Range(0, _reachable.Length).Where(c => _reachable[c] && !_exitSpots[c] && !SeenEver(c)).ToList(), ReadSeconds);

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

    /// <summary>The sweeps' clock: seconds of sweeping since the scene started (all staff start together).</summary>
    public float SweepTime => _cones.Count == 0 ? 0f : _cones[0].Vision.rotationTime / _cones[0].Vision.rotationSpeed;

    /// <summary>The targets no timed path from the spawn point at the scene's start reaches within a minute.</summary>
    public List<Target> Unreachable()
    {
        var pending = new List<Target>(Targets);
        Search(SpawnCell, 0f, pending, null);
        return pending;
    }

    /// <summary>
    /// A timed path from <paramref name="from"/> at sweep time <paramref name="time"/> to one of the
    /// target's spots, one position per <see cref="Tick"/>, ending where the planner can stay unseen
    /// for the target's time; null when there is none within a minute.
    /// </summary>
    public List<Vector2> PlanTo(Target target, Vector2 from, float time)
    {
        // Aim for spots inside the area, so steering a little off still counts as being there.
        var set = target.Cells.ToHashSet();
        var around = new List<int>(4);
        var inner = target.Cells.Where(c => { Neighbours(c, around); return around.All(set.Contains); }).ToList();
        var trail = new List<BitArray>();
        var pending = new List<Target> { inner.Count > 0 ? target with { Cells = inner } : target };
        int start = Nearest(from);
        var (tick, cell) = Search(start, time, pending, trail, target.Cells);
        if (cell < 0) return null;

        var path = new List<int> { cell };
        for (int t = tick; t > 0; t--)
        {
            // Prefer having moved: the waiting then happens early, where the path began.
            Neighbours(cell, around);
            around.Add(cell);
            cell = around.First(n => trail[t - 1][n]);
            path.Add(cell);
        }
        path.Reverse();
        return path.Select(At).ToList();
    }

    /// <summary>
    /// The search over time: each tick the planner stays or steps to a neighbouring spot, never onto
    /// one a cone (with its margins) covers at that moment, nor waits in an exit it is not heading
    /// for. A target is reached when the planner stands on one of its spots and can stay there
    /// unseen for the target's time; reached targets leave <paramref name="pending"/>. Exit spots of
    /// <paramref name="alsoAllowed"/> may be crossed too. Gives the
    /// tick and spot of the first arrival.
    /// </summary>
    (int tick, int cell) Search(int start, float time, List<Target> pending, List<BitArray> trail, List<int> alsoAllowed = null)
    {
        int ticks = (int)(Horizon / Tick);
        var aim = new bool[_reachable.Length];
        foreach (var c in pending.SelectMany(t => t.Cells).Concat(alsoAllowed ?? [])) aim[c] = true;
        var seen = new Dictionary<int, bool[]>();
        bool[] Seen(int tick) => seen.TryGetValue(tick, out var s) ? s : seen[tick] = SeenAt(time + tick * Tick);
        bool Open(int cell, int tick) => _reachable[cell] && !Seen(tick)[cell] && (!_exitSpots[cell] || aim[cell]);

        var now = new bool[_reachable.Length];
        var next = new bool[_reachable.Length];
        var around = new List<int>(4);
        now[start] = true;
        (int, int) first = (-1, -1);
        for (int tick = 0; tick < ticks && pending.Count > 0; tick++)
        {
            trail?.Add(new BitArray(now));
            pending.RemoveAll(target =>
            {
                int hold = (int)MathF.Ceiling(target.Hold / Tick);
                foreach (var c in target.Cells)
                {
                    if (!now[c]) continue;
                    bool stays = true;
                    for (int k = 1; k <= hold && stays; k++) stays = !Seen(tick + k)[c];
                    if (!stays) continue;
                    if (first.Item1 < 0) first = (tick, c);
                    return true;
                }
                return false;
            });
            seen.Remove(tick);
            if (pending.Count == 0) break;

            Array.Clear(next);
            for (int i = 0; i < now.Length; i++)
            {
                if (!now[i]) continue;
                if (Open(i, tick + 1)) next[i] = true;
                Neighbours(i, around);
                foreach (var n in around)
                    if (Open(n, tick + 1)) next[n] = true;
            }
            (now, next) = (next, now);
        }
        return first;
    }

    /// <summary>The spots some cone covers at a moment of the sweeps, with the planner's margins.</summary>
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

    void Neighbours(int i, List<int> into)
    {
        into.Clear();
        int x = i % _w, y = i / _w;
        if (x > 0) into.Add(i - 1);
        if (x < _w - 1) into.Add(i + 1);
        if (y > 0) into.Add(i - _w);
        if (y < _h - 1) into.Add(i + _w);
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
