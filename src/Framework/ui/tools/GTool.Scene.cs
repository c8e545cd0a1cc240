using System.Numerics;
using Engine;

namespace Framework;

public static partial class GTool
{
    /// <summary>The game clock (scaled game time since start) in milliseconds, truncated.</summary>
    public static int GetTime() => (int)(Engine.Time.GameTime * 1000);

    /// <summary>
    /// The ground under a position: a ray straight down from one unit above it, without length
    /// limit, against <see cref="groundLayer"/>; the position itself when nothing is below.
    /// </summary>
    public static Vector3 GetGround(Vector3 pos) =>
        Physics.Raycast(pos + Vector3.UnitY, -Vector3.UnitY, out var hit, float.PositiveInfinity, groundLayer) ? hit.Point : pos;

    /// <summary>
    /// Fades every mesh renderer of the node and its descendants (inactive ones included). With
    /// <paramref name="isOnlyEnable"/> the renderers are only switched: on exactly when
    /// <paramref name="alpha"/> &gt; 0. Otherwise they are switched off at 0 or below, else switched
    /// on with the alpha of their material colour set to <paramref name="alpha"/>.
    /// </summary>
    public static void SetMeshAlpha(Node? node, float alpha, bool isOnlyEnable = false)
    {
        if (node == null || !node.IsAlive) return;
        foreach (var r in node.GetComponentsInChildren<MeshRenderer>(true))
        {
            if (isOnlyEnable || alpha <= 0)
            {
                r.Enabled = alpha > 0;
                continue;
            }
            r.Enabled = true;
            r.Material.Color = r.Material.Color.WithAlpha(alpha);
        }
    }
}
