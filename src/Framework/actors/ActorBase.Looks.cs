using System.Numerics;
using Engine;

namespace Framework;

public sealed partial class ActorBase
{
    /// <summary>
    /// Shows effect <paramref name="eid"/> (asset <paramref name="assetName"/>) for <paramref name="time"/> ms
    /// after <paramref name="delay"/> ms: at body point <paramref name="mount"/>, following the actor, or
    /// in the world. Offsets in thousandths, angles in degrees relative to the actor's facing, scale in percent (0 = 100).
    /// </summary>
    public void ShowEffect(int eid, bool isSkillEffect, bool isShow, string assetName, int time, int delay, bool isFollow,
        string mount, int offsetAngle, int offsetLen, int offsetHeight, int angle, int scale)
    {
        if (string.IsNullOrEmpty(assetName))
        {
            Loger.Error("特效 " + eid + "资源配置不正确");
            return;
        }
        if (scale == 0) scale = 100;
        float facing = 0;
        if (mover != null)
        {
            facing = MathUtil.ToEuler(mover.targetRotate).Y % 360;
            if (facing < 0) facing += 360;
        }
        Vector3 offset;
        if (offsetLen != 0)
        {
            float turn = offsetAngle + (isFollow ? 0 : facing);
            var dir = GTool.Rotate(new Vector2(0, 1), turn);
            offset = new Vector3(dir.X * offsetLen / 1000f, offsetHeight / 1000f, dir.Y * offsetLen / 1000f);
        }
        else offset = new Vector3(0, offsetHeight / 1000f, 0);
        effect.ShowEffect(eid, isSkillEffect, isShow, assetName, time, delay, isFollow, mount, offset, angle + facing, angle, scale / 100f);
    }

    public void RemoveEffect(int eid) => effect.RemoveEffect(eid);

    /// <summary>Flashes every material of the actor towards white for <paramref name="time"/> ms.</summary>
    public void ShowWhiteFlash(int time, float value = 0.5f)
    {
        var renders = Node.GetComponentsInChildren<Renderer>(true);
        foreach (var r in renders) r.Material.SetFloat("_Hit", value);
        DelayTool.ins?.AddDelay(() =>
        {
            foreach (var r in renders) if (r.IsAlive) r.Material.SetFloat("_Hit", 0);
        }, time);
    }

    /// <summary>The stone or ice look: a non-zero value tints every renderer, 0 takes the tint off again.</summary>
    public void ShowStoneOrIce(float value)
    {
        if (value != 0)
        {
            effRender = Node.GetComponentsInChildren<Renderer>(true);
            foreach (var r in effRender) r.Material.SetFloat("_HitEffect", value);
            return;
        }
        if (effRender == null) return;
        foreach (var r in effRender) if (r.IsAlive) r.Material.SetFloat("_HitEffect", 0);
        effRender = null;
    }

    public void LoadShadow(Action<Node>? callback)
    {
        if (actorShadow != null) return;
        ActorTool.LoadPrefab("Common/Shadow", go =>
        {
            if (go == null) return;
            if (Gone) { Node.Destroy(go); return; }
            go.SetParent(Node, false);
            go.LocalPosition = Vector3.Zero;
            go.SetActive(true);
            actorShadow = go.GetComponentInChildren<MeshRenderer>(true);
            callback?.Invoke(go);
        });
    }

    public void LoadForce(string path, Action<Node>? callback)
    {
        ActorTool.LoadPrefab(path, go =>
        {
            if (go == null) return;
            if (Gone) { Node.Destroy(go); return; }
            if (force != null) Node.Destroy(force);
            force = go;
            go.SetParent(Node, false);
            go.LocalPosition = Vector3.Zero;
            go.SetActive(true);
            callback?.Invoke(go);
        });
    }
}
