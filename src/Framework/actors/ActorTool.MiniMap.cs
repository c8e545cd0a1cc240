using System.Numerics;
using Engine;
using Widgets;

namespace Framework;

public static partial class ActorTool
{
    /// <summary>Places one marker per actor of <paramref name="monster"/> on the mini map, creating markers as needed and hiding the rest.</summary>
    public static void UpdateMiniMap(MyDict<long, ActorBase> monster, List<UIObject> other, UIComponent box, float offsetX, float offsetY, float rate)
    {
        for (int i = 0; i < monster.Count; i++)
        {
            var actor = monster.GetByIndex(i);
            if (!Usable(actor)) continue;
            if (other.Count <= i)
            {
                var marker = FPanelMgr.ins.CreateObject("War", "MMRed");
                if (marker == null) return;
                box.AddChildAt(marker, Math.Min(1, box.NumChildren));
                other.Add(marker);
            }
            other[i].Visible = true;
            CalcMiniMapPos(actor.Node, other[i], offsetX, offsetY, rate);
        }
        for (int i = monster.Count; i < other.Count; i++)
        {
            if (!other[i].Visible) break;
            other[i].Visible = false;
        }
    }

    public static void CalcMiniMapPos(Node big, UIObject small, float offsetX, float offsetY, float rate)
    {
        var p = big.Position;
        small.SetXY(p.X * rate + offsetX, offsetY - p.Z * rate);
    }

    /// <summary>Scrolls the map inside its frame so that <paramref name="me"/> sits in the middle, without showing past the map's edges.</summary>
    public static void MiniMapBoxToCenter(UIObject bg, UIObject box, UIObject me)
    {
        float x = box.Width / 2 - me.X;
        if (x < box.Width - bg.Width) x = box.Width - bg.Width;
        if (x > 0) x = 0;
        float y = box.Height / 2 - me.Y;
        if (y < box.Height - bg.Height) y = box.Height - bg.Height;
        if (y > 0) y = 0;
        box.SetXY(x, y);
    }

    /// <summary>
    /// The waypoints of a full-map route from the node's position (thousandths): long legs get
    /// points every 2000 from 1500 on, then points closer than 3000 to the previous kept one go.
    /// The given list gains the start point at its front.
    /// </summary>
    public static List<Point> FullMapViewPoints(List<Point> list, Node trans)
    {
        var p = trans.Position;
        list.Insert(0, new Point((int)p.X * 1000, (int)p.Z * 1000));
        var dense = new List<Point>();
        for (int i = 0; i < list.Count; i++)
        {
            var a = list[i];
            dense.Add(a);
            if (i + 1 >= list.Count) break;
            var b = list[i + 1];
            double dx = b.x - a.x, dz = b.z - a.z, len = Math.Sqrt(dx * dx + dz * dz);
            if (len <= 3000) continue;
            for (double d = 1500; d < len; d += 2000)
                dense.Add(new Point((int)(a.x + dx * d / len), (int)(a.z + dz * d / len)));
        }
        for (int i = 1; i < dense.Count;)
        {
            var a = dense[i - 1];
            var b = dense[i];
            double dx = b.x - a.x, dz = b.z - a.z;
            if (Math.Sqrt(dx * dx + dz * dz) < 3000) dense.RemoveAt(i);
            else i++;
        }
        return dense;
    }

    public static void MiniShowMePos(UITextField text, UITextField pos, string mapName, Node me, APath map)
    {
        text.Text = mapName;
        var p = me.Position;
        var tile = map.Point2Tile((int)(p.X * 1000), (int)(p.Z * 1000));
        pos.Text = string.Format("{0},{1}", tile.x, tile.z);
    }
}
