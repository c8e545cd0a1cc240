/*
 * Resolves attacks and their results. Cast turns a player's skill request into a Hit on each
 * living monster inside the skill's sector, and monsters' bites go through the same Hit. A death
 * only marks the actor and sets RespawnAtMs, which Tick reads later to revive it; a player's kill
 * also goes to Reward. Callers must hold Lock, since actors, states and cooldowns are changed here
 * without further locking.
 */
using game;

namespace DevServer.World;

// Skills, hits, deaths, experience and loot.
public sealed partial class GameWorld
{
    private void Cast(WorldActor p, SkillReq req, long now)
    {
        if (p.Dead || !tables.Skills.TryGetValue(req.SkillId, out var skill)) return;
        var key = (p.Id, skill.Id);
        if (cooldowns.TryGetValue(key, out var ready) && now < ready) return;
        // Starts before targets are sought, so a cast that hits nothing still costs the cooldown.
        cooldowns[key] = now + skill.Cooldown;
        // Casts from where the client says, if that is ground the player could stand on.
        if (p.Map.Grid.IsWalkable(req.X, req.Z)) p.Place(req.X, req.Z, now);
        // Folds any angle into 0 to 359, negative ones too: -90 becomes 270.
        p.Angle = ((req.Angle % 360) + 360) % 360;
        var (px, pz) = p.PositionAt(now);
        ToMap(p.Map, new SkillCast { CasterId = p.Id, SkillId = skill.Id, X = (int)px, Z = (int)pz, Angle = p.Angle }, except: p);
        foreach (var m in p.Map.Monsters.Where(m => !m.Dead).ToList())
        {
            var (mx, mz) = m.PositionAt(now);
            if (!InSector(px, pz, p.Angle, skill.Range, skill.Angle, mx, mz)) continue;
            Hit(p, m, skill.Damage + p.Attack - m.Defence, now);
        }
    }

    /// <summary>Is (x, z) within <paramref name="range"/> of the caster and inside the sector of <paramref name="width"/> degrees around its facing?</summary>
    public static bool InSector(long cx, long cz, int facing, int range, int width, long x, long z)
    {
        double dx = x - cx, dz = z - cz;
        var distance = Math.Sqrt(dx * dx + dz * dz);
        if (distance > range) return false;
        if (width >= 360 || distance < 1) return true;
        // Taking dx first makes 0 degrees point along +z and 90 along +x.
        var towards = Math.Atan2(dx, dz) * 180 / Math.PI;
        // Smallest turn between the two directions, 0 to 180, across the wrap: facing 350 and
        // towards 10 gives 20, inside a sector 60 wide (30 each side).
        var diff = Math.Abs(((towards - facing) % 360 + 540) % 360 - 180);
        return diff <= width / 2.0;
    }

    private void Hit(WorldActor attacker, WorldActor target, int damage, long now)
    {
        // Defence above attack still costs one point: 10 against 15 deals 1.
        damage = Math.Max(1, damage);
        target.Hp = Math.Max(0, target.Hp - damage);
        var killed = target.Hp == 0;
        ToMap(target.Map, new HitRep { AttackerId = attacker.Id, TargetId = target.Id, Damage = damage, Hp = target.Hp, Killed = killed });
        if (!killed) return;
        target.Dead = true;
        target.Speed = 0;
        if (target.Kind == WorldActor.KindMonster)
        {
            // The dead monster stays in the map's Actors so that Tick can find it; clients are
            // told it left.
            target.RespawnAtMs = now + Math.Max(1000, target.RefreshMs);
            ToMap(target.Map, new ActorLeave { Ids = [target.Id] });
            if (attacker.Kind == WorldActor.KindPlayer) Reward(attacker, target);
        }
        else
        {
            target.RespawnAtMs = now + RespawnPlayerMs;
            if (target.Kind == WorldActor.KindPlayer) SendStats(target);
        }
    }

    private void Reward(WorldActor p, WorldActor monster)
    {
        var s = states[p.Name];
        s.Kills++;
        s.Exp += monster.Exp;
        s.Gold += 5 * monster.Level;
        if (monster.Drops.Count > 0 && random.Next(2) == 0)
        {
            var item = monster.Drops[random.Next(monster.Drops.Count)];
            s.Bag[item] = s.Bag.GetValueOrDefault(item) + 1;
        }
        // One kill can give several levels. At level 1 with 250 experience, 100 is spent, then 150
        // is short of the 200 level 2 needs. Subtract before raising Level, because ExpNext grows
        // with it.
        while (s.Exp >= s.ExpNext)
        {
            s.Exp -= s.ExpNext;
            s.Level++;
            ApplyStats(p, s, heal: true);
        }
        SendStats(p);
    }
}
