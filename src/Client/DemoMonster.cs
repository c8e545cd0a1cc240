/*
 * Moves one actor between random cells around a home point, driven by repeated Tick calls. A Tick
 * does nothing while the actor is dead, loading, moving or using a skill; otherwise it hands over
 * the next queued waypoint, waits out the rest time, or chooses between an attack (one time in
 * four) and a new route. World positions are multiplied by 1000 for the grid and the actor, and
 * divided again for the queue.
 */
using System.Numerics;
using Engine;
using Framework;

namespace Client;

/// <summary>
/// A monster that wanders near its home over the walk grid: it picks a walkable cell, walks the
/// thinned A* path there waypoint by waypoint, rests, and now and then attacks the air.
/// </summary>
public sealed class DemoMonster
{
    private readonly ActorBase _actor;
    private readonly APath _grid;
    private readonly Vector2 _home;
    private readonly Random _random;
    private readonly Queue<Vector2> _route = new();
    private int _restUntil;

    public DemoMonster(ActorBase actor, APath grid, Vector2 home, int seed)
    {
        _actor = actor;
        _grid = grid;
        _home = home;
        _random = new Random(seed);
        // Spreads the first moves by seed: seed 3 gives 600 + 3 * 150 = 1050, while seed 7 wraps
        // round to 600.
        _restUntil = 600 + seed % 7 * 150;
    }

    public ActorBase Actor => _actor;

    /// <summary>Waypoints walked so far, for tests and the screen.</summary>
    public int Waypoints { get; private set; }

    public void Tick()
    {
        if (!_actor.IsAlive || !_actor.IsLoaded() || _actor.IsSkill()) return;
        if (_actor.IsMove()) return;
        int now = GTool.GetTime();
        if (_route.Count > 0)
        {
            var next = _route.Dequeue();
            _actor.SetTarget((int)(next.X * 1000), (int)(next.Y * 1000), -1, _route.Count > 0);
            Waypoints++;
            // The rest of 1200 to 2699 counts from handing over the last waypoint, so the walk
            // there uses up part of it.
            if (_route.Count == 0) _restUntil = now + 1200 + _random.Next(1500);
            return;
        }
        if (now < _restUntil) return;
        if (_random.Next(4) == 0)
        {
            _actor.PlaySkill(_random.Next(2) == 0 ? 11 : 12, false, 900, 900, 1200, null, null, 0, null);
            _restUntil = now + 1500;
            return;
        }
        PlanRoute();
    }

    private void PlanRoute()
    {
        var pos = _actor.Node.Position;
        var from = _grid.Point2Tile((int)(pos.X * 1000), (int)(pos.Z * 1000));
        for (int tries = 0; tries < 8; tries++)
        {
            // The upper bound of Next is exclusive, so each offset is -5 to 5.
            var goal = _home + new Vector2(_random.Next(-5, 6), _random.Next(-5, 6));
            var to = _grid.Point2Tile((int)(goal.X * 1000), (int)(goal.Y * 1000));
            if (!_grid.TileIsWalk(to.x, to.z) || (to.x == from.x && to.z == from.z)) continue;
            var path = AStar.FindPathByPos(_grid.walk, from.x, from.z, to.x, to.z);
            if (path == null || path.Count < 2) continue;
            var slim = APath.SlimPathLine2(_grid.walk, path, _grid.width, _grid.height, true);
            for (int i = 1; i < slim.Count; i++)
            {
                var corner = _grid.Tile2Point(slim[i].x, slim[i].z);
                _route.Enqueue(new Vector2((corner.x + _grid.size / 2) / 1000f, (corner.z - _grid.size / 2) / 1000f));
            }
            return;
        }
        // After eight failed picks it waits, so a boxed-in monster does not search for paths on
        // each Tick.
        _restUntil = GTool.GetTime() + 800;
    }
}
