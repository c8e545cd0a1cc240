using System.Numerics;
using Engine;

namespace Framework;

/// <summary>
/// Timed visual effects on or around one actor: attached to a point of its body, following it,
/// or left in the world where it stood. Skill effects follow the actor's skill speed and go
/// when a skill starts or ends. Instances are recycled through a small per-actor pool; hidden
/// requests only preload and keep the actor "not loaded" until they have arrived.
/// </summary>
public sealed partial class ActorEffect
{
    public Node tf;
    public ActorAnima anima;
    public readonly ActorPool pool = new(5);
    public readonly List<EffectItem> items = new();
    public float skillScale = 1;
    public int loading;

    public ActorEffect(Node tf, ActorAnima anima)
    {
        this.tf = tf;
        this.anima = anima;
    }

    public void ShowEffect(int eid, bool isSkillEffect, bool isShow, string assetName, int time, int delay, bool isFollow,
        string mount, Vector3 offset, float angle, float angleOffset, float scale)
    {
        if (isSkillEffect && skillScale != 1)
        {
            delay = (int)(delay / skillScale);
            time = (int)(time / skillScale);
        }
        int now = GTool.GetTime();
        var item = new EffectItem
        {
            eid = eid, Name = assetName, life = now + delay + time, isFollow = isFollow, isSkill = isSkillEffect,
            isShow = isShow, mount = mount ?? "", offset = offset, angle = angle, angleOffset = angleOffset, scale = scale,
            requestTime = now, delay = delay,
        };
        items.Add(item);
        var pooled = pool.GetByPool(assetName);
        if (pooled != null)
        {
            item.go = pooled;
            After(delay, () => Place(item));
            return;
        }
        if (!isShow) loading++;
        ActorTool.LoadPrefab(assetName, go =>
        {
            if (!isShow) loading--;
            item.go = go;
            if (go == null) { item.isShow = false; Remove(item); return; }
            if (item.isShow && !item.removed)
            {
                go.SetActive(false);
                int waited = GTool.GetTime() - item.requestTime;
                if (waited >= item.delay) Place(item);
                else After(item.delay - waited, () => Place(item));
                return;
            }
            Remove(item);
            go.SetParent(tf.IsAlive ? tf : null, false);
            go.LocalPosition = Vector3.Zero;
            Return(item.Name, go);
        });
    }

    private static void After(int ms, Action a)
    {
        if (ms <= 0 || DelayTool.ins is not { } d) a();
        else d.AddDelay(a, ms);
    }

    // Hands an instance back to the pool, or destroys it when the actor is gone.
    private void Return(string name, Node go)
    {
        if (!tf.IsAlive || tf.IsDestroying) { Node.Destroy(go); return; }
        pool.ReleasePool(name, go);
    }

    /// <summary>Places an item's instance: at its body point, following the actor, or in the world.</summary>
    public void Place(EffectItem item)
    {
        var go = item.go;
        if (go == null || !go.IsAlive) { item.isShow = false; Remove(item); return; }
        if (!tf.IsAlive || tf.IsDestroying)
        {
            Node.Destroy(go);
            item.go = null;
            item.isShow = false;
            Remove(item);
            return;
        }
        if (!item.isShow || item.removed)
        {
            // Removed while waiting, or a preload served from the pool: back to the pool once.
            item.go = null;
            go.SetParent(tf, false);
            go.LocalPosition = Vector3.Zero;
            Return(item.Name, go);
            Remove(item);
            return;
        }
        // Placed first and switched on last: particle systems start playing when enabled, and a
        // burst must leave from where the effect is, not from where the instance was parked.
        if (item.mount.Length > 0)
        {
            var point = anima.GetPutPoint(item.mount);
            if (point == null)
            {
                Loger.Error("HitPoint is Error, HitPoint Name = " + item.mount + " EffectName = " + item.Name);
                go.SetParent(tf, false);
                go.LocalScale = new Vector3(item.scale);
            }
            else
            {
                go.SetParent(point, false);
                if (go.Layer != point.Layer) ActorTool.ChangeChildLayer(go, point.Layer);
                float body = anima.GetBodySize();
                go.LocalScale = new Vector3(body == 0 ? item.scale : item.scale / body);
            }
            go.LocalPosition = item.offset;
            go.LocalRotation = MathUtil.FromEuler(0, item.angleOffset, 0);
        }
        else if (!item.isFollow)
        {
            go.SetParent(ActorTool.GetEffectBox(), false);
            go.LocalScale = new Vector3(item.scale);
            go.Position = tf.Position + item.offset;
            go.Rotation = MathUtil.FromEuler(0, item.angle, 0);
        }
        else
        {
            go.SetParent(tf, false);
            go.LocalScale = new Vector3(item.scale);
            go.LocalPosition = item.offset;
            go.LocalRotation = MathUtil.FromEuler(0, item.angleOffset, 0);
        }
        go.SetActive(true);
        item.scaler.Init(go);
        item.scaler.SetScale(skillScale);
    }

    private void Remove(EffectItem item)
    {
        item.isShow = false;
        if (!item.removed)
        {
            item.removed = true;
            items.Remove(item);
        }
        if (item.go != null)
        {
            var go = item.go;
            item.go = null;
            Return(item.Name, go);
        }
    }

    /// <summary>Removes the most recent effect with that id; older ones with the same id stay.</summary>
    public void RemoveEffect(int eid)
    {
        for (int i = items.Count - 1; i >= 0; i--)
            if (items[i].eid == eid) { Remove(items[i]); return; }
    }

    public void HideSkillEffect()
    {
        for (int i = items.Count - 1; i >= 0; i--)
            if (items[i].isSkill) Remove(items[i]);
    }

    public void SetSkillScale(float scale)
    {
        skillScale = scale;
        foreach (var item in items)
            if (item.isSkill) item.scaler.SetScale(scale);
    }

    public void Update()
    {
        int now = GTool.GetTime();
        for (int i = items.Count - 1; i >= 0; i--)
            if (i < items.Count && items[i].life < now) Remove(items[i]);
    }

    /// <summary>The actor is going: every instance and everything pooled is destroyed.</summary>
    public void OnDestroy()
    {
        foreach (var item in items)
        {
            item.isShow = false;
            item.removed = true;
            if (item.go != null) Node.Destroy(item.go);
            item.go = null;
        }
        pool.Clear();
        items.Clear();
    }
}
