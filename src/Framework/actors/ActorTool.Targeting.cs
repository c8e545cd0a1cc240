using System.Numerics;
using Engine;

namespace Framework;

public static partial class ActorTool
{
    private static float Rad(float deg) => deg * MathF.PI / 180f;

    /// <summary>The shape test on a target's position relative to the area origin (units): 3 = sector, 2 = rectangle, others hit nothing.</summary>
    public static bool CheckFightArea(int areaType, int value1, int value2, float angle, float disX, float disZ, int hurtSize)
    {
        switch (areaType)
        {
            case 3:
            {
                float r = (value1 + hurtSize) / 1000f;
                if (disX * disX + disZ * disZ > r * r) return false;
                float dir = MathF.Atan2(disX, disZ) * 180f / MathF.PI;
                if (dir < 0) dir += 360;
                return GTool.DiffAngle(dir, ((angle % 360) + 360) % 360) <= value2;
            }
            case 2:
            {
                var uv = GTool.Rotate(new Vector2(disX, disZ), 360 - angle);
                return MathF.Abs(uv.X) <= (value1 + hurtSize) * 0.0005f && uv.Y > -hurtSize / 1000f && uv.Y <= (value2 + hurtSize) / 1000f;
            }
            default: return false;
        }
    }

    // The attacker's position moved by its offset (thousandths) turned with its facing.
    private static Vector2 AreaOrigin(int offsetx, int offsetz, float angle, Node myTrans)
    {
        var p = myTrans.Position;
        var origin = new Vector2(p.X, p.Z);
        if (offsetx != 0 || offsetz != 0) origin += GTool.Rotate(new Vector2(offsetx, offsetz) / 1000f, angle);
        return origin;
    }

    public static bool CheckFightArea(int areaType, int value1, int value2, int offsetx, int offsetz, float angle, Node myTrans, Node targetTrans, int hurtSize)
    {
        var o = AreaOrigin(offsetx, offsetz, angle, myTrans);
        var t = targetTrans.Position;
        return CheckFightArea(areaType, value1, value2, angle, t.X - o.X, t.Z - o.Y, hurtSize);
    }

    /// <summary>Squared horizontal distance from the area origin to the target.</summary>
    public static float CalcDis(int offsetx, int offsetz, float angle, Node myTrans, Node targetTrans)
    {
        var o = AreaOrigin(offsetx, offsetz, angle, myTrans);
        var t = targetTrans.Position;
        float dx = t.X - o.X, dz = t.Z - o.Y;
        return dx * dx + dz * dz;
    }

    private static bool Usable(ActorBase? a) => a != null && a.IsAlive && !a.Node.IsDestroying;

    /// <summary>Server ids of the actors of <paramref name="targetModel"/> inside the area, in the dictionary's order.</summary>
    public static List<long> CheckFightArea(int areaType, int value1, int value2, int offsetx, int offsetz, ActorBase myModel,
        MyDict<long, ActorBase> targetModel, Func<ActorBase, ActorBase, bool>? AttackCheckFun)
    {
        var hits = new List<long>();
        float angle = myModel.GetAngle();
        foreach (var key in targetModel.keys)
        {
            var actor = targetModel.values[key];
            if (!Usable(actor)) continue;
            if (AttackCheckFun != null && !AttackCheckFun(myModel, actor)) continue;
            if (CheckFightArea(areaType, value1, value2, offsetx, offsetz, angle, myModel.Node, actor.Node, actor.hurtSize))
                hits.Add(actor.sid);
        }
        if (AppConfig.ins.IsEditor && AppConfig.ins.IsDebug) DrawAreaHook?.Invoke(areaType, value1, value2, AreaOrigin(offsetx, offsetz, angle, myModel.Node), angle);
        return hits;
    }

    /// <summary>Draws an area for inspection in the editor (type, value1, value2, origin, facing); set by the debug drawing tools.</summary>
    public static Action<int, int, int, Vector2, float>? DrawAreaHook;

    /// <summary>The server id of the nearest actor of the wanted kind inside the area (the earlier one on ties), 0 for none.</summary>
    public static long CheckFightNear(int areaType, int value1, int value2, int offsetx, int offsetz, ActorBase myModel,
        MyDict<long, ActorBase> targetModel, int targetType)
    {
        float angle = myModel.GetAngle();
        long best = 0;
        float bestDis = float.MaxValue;
        foreach (var key in targetModel.keys)
        {
            var actor = targetModel.values[key];
            if (!Usable(actor)) continue;
            if (targetType == 2 && actor.typeId != ActorBase.TYPE.PLAYER) continue;
            if (targetType == 1 && actor.typeId != ActorBase.TYPE.MONSTER) continue;
            if (!CheckFightArea(areaType, value1, value2, offsetx, offsetz, angle, myModel.Node, actor.Node, actor.hurtSize)) continue;
            float d = CalcDis(offsetx, offsetz, angle, myModel.Node, actor.Node);
            if (d < bestDis) { bestDis = d; best = actor.sid; }
        }
        return best;
    }

    private static bool Eligible(ActorBase? a, int monsterId, int type) =>
        Usable(a) && !a!.GetIsDie() && (monsterId <= 0 || a.tableId == monsterId) && (type == 0 || (int)a.typeId == type);

    private static float HorizontalSqr(ActorBase a, float x, float z)
    {
        var p = a.Node.Position;
        return (p.X - x) * (p.X - x) + (p.Z - z) * (p.Z - z);
    }

    /// <summary>A uniformly chosen eligible actor closer than <paramref name="disMax"/> thousandths (0 = any distance), or null.</summary>
    public static ActorBase? GetRandomMonster(int baseX, int baseZ, MyDict<long, ActorBase> targetModel, int disMax, int monsterId, int type = 2)
    {
        var list = new List<ActorBase>();
        float bx = baseX / 1000f, bz = baseZ / 1000f, max = disMax / 1000f;
        foreach (var key in targetModel.keys)
        {
            var a = targetModel.values[key];
            if (!Eligible(a, monsterId, type)) continue;
            if (disMax != 0 && !(HorizontalSqr(a, bx, bz) < max * max)) continue;
            list.Add(a);
        }
        return list.Count == 0 ? null : list[GTool.Random(0, list.Count)];
    }

    public static ActorBase? GetNearMonster(Node basePoint, MyDict<long, ActorBase> targetModel, int disMax, int monsterId, int type = 2, List<ActorBase>? ex = null)
    {
        var p = basePoint.Position;
        return GetNearMonster((int)(p.X * 1000), (int)(p.Z * 1000), targetModel, disMax, monsterId, type, ex);
    }

    /// <summary>The nearest eligible actor (the earlier one on ties); with <paramref name="disMax"/> it must lie strictly closer than that.</summary>
    public static ActorBase? GetNearMonster(int baseX, int baseZ, MyDict<long, ActorBase> targetModel, int disMax, int monsterId, int type = 2, List<ActorBase>? ex = null)
    {
        float bx = baseX / 1000f, bz = baseZ / 1000f;
        ActorBase? best = null;
        float bestDis = float.MaxValue;
        foreach (var key in targetModel.keys)
        {
            var a = targetModel.values[key];
            if (!Eligible(a, monsterId, type) || (ex != null && ex.Contains(a))) continue;
            float d = HorizontalSqr(a, bx, bz);
            if (d < bestDis) { bestDis = d; best = a; }
        }
        if (best != null && disMax != 0 && !(bestDis < (disMax / 1000f) * (disMax / 1000f))) return null;
        return best;
    }
}
