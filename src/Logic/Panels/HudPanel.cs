/*
 * Keeps the in-game overlay in step with the world and the message bus. OnCreate wires the chat
 * field and buttons once, OnOpen fills the event list and tries to draw the map, and the listeners
 * then drive refreshes. Each UPDATE event repaints markers, cooldowns and target through OnUpdate.
 * DrawMap must precede PlaceDots for a new map, because it sets the shared scale and empties the
 * shared marker table.
 */
using Engine;
using Framework;
using game;
using Widgets;

namespace Logic;

/// <summary>
/// The HUD over the map: the mini map (walkable ground, the player, other players and monsters),
/// the event calendar, the two skill buttons with their cooldowns, the aimed-at monster and the
/// chat box (the last lines, a field and "发送"; Enter sends too).
/// </summary>
public sealed class HudPanel : ScriptPanel
{
    public const int ChatLines = 6;
    private readonly List<string> chat = new();
    /// <summary>
    /// Markers by actor id. Each is also a child of mini, so an entry and its child must be removed
    /// together.
    /// </summary>
    private readonly Dictionary<int, UIGraph> dots = new();
    private UIComponent mini = null!;
    private UITextInput? input;
    private MapView? drawnMap;
    /// <summary>
    /// Mini map units per grid cell; the initial value lasts only until DrawMap fits the first
    /// grid.
    /// </summary>
    private float scale = 3.2f;

    protected override void OnCreate()
    {
        // Clicks between the HUD's parts reach the world (click-to-move, picking monsters).
        if (window != null) window.Opaque = false;
        // Part throws when the child is missing, since the drawing code uses mini without null
        // checks; the chat field and skill slots may be absent.
        mini = Part<UIComponent>("mini");
        input = FTool.GetGTextInput(view, "chatInput");
        input?.OnSubmit.Add(SendChat);
        OnClick("chatSend", SendChat);
        OnClick("auto", () => WorldMgr.ins?.Auto.Toggle());
        var tables = GameTables.ins;
        for (int i = 0; i < Combat.SkillKeys.Length; i++)
        {
            // Declared inside the loop so that each click handler captures its own skill id. Slots
            // are named from 1, so index 0 fills "skill1".
            int id = Combat.SkillKeys[i];
            if (FTool.GetGCom(view, "skill" + (i + 1)) is not { } b) continue;
            var name = tables.Skills.TryGetValue(id, out var s) ? s.Name : "技能" + id;
            FTool.GetGTextField(b, "icon", name[..1]);
            FTool.GetGTextField(b, "title", name);
            FTool.GetGTextField(b, "key", (i + 1).ToString());
            FTool.GetGButton(view, "skill" + (i + 1), () => WorldMgr.ins?.Fight.Cast(id));
        }
    }

    protected override void OnOpen()
    {
        RefreshEvents();
        // Does nothing while the world has no grid; WORLD_ENTERED or a later update draws it then.
        DrawMap();
    }

    public override void OnBarSetListener()
    {
        bar.AddEventListener(GameStart.UPDATE, OnUpdate);
        bar.AddEventListener(GameStart.UPDATE_SECOND, RefreshEvents);
        bar.AddEventListener(NetEvents.NET_CHAT_BROADCAST, OnChat);
        bar.AddEventListener(WorldMgr.WORLD_ENTERED, (k, e) => DrawMap());
    }

    private void OnChat(string key, EventData? e)
    {
        if (e?.objValue is not ChatBroadcast c) return;
        var time = GTool.GetDateTime(c.Time).ToString("HH:mm");
        // Voice messages (recorded with the main panel's voice button) show as what they say.
        chat.Add(time + " " + c.Name + "：" + VoiceChat.Describe(c.Text));
        while (chat.Count > ChatLines) chat.RemoveAt(0);
        SetText("chatLog", string.Join("\n", chat));
    }

    private void SendChat()
    {
        var text = input?.Text.Trim() ?? "";
        if (text.Length == 0) return;
        // A failed send returns before the field is cleared, so the typed message stays for
        // another try.
        if (!Net.Send(new ChatReq { Text = text }))
        {
            GamePanels.ShowPrompt("未连接服务器，消息未发送");
            return;
        }
        Loger.Info("Logic: chat sent (" + text.Length + " characters)");
        input!.Text = "";
    }

    private void RefreshEvents()
    {
        var now = ServerTool.GetTimeStamp();
        SetText("events", string.Join("\n", GameEvents.Lines(now)));
    }

    /// <summary>Draws the map's blocked ground as dark runs over the green of the walkable cells.</summary>
    private void DrawMap()
    {
        var map = WorldMgr.ins?.Map;
        // The same map object is drawn only once, so reopening the panel keeps the existing shapes
        // and markers.
        if (map?.Grid == null || map == drawnMap) return;
        drawnMap = map;
        // Everything but the ground: walls of the last map and every marker.
        mini.RemoveChildren(1, -1, true);
        dots.Clear();
        var grid = map.Grid;
        // The smaller ratio lets the whole grid fit: a 200 by 150 area with a 100 by 50 grid gives
        // min(2, 3) = 2.
        scale = MathF.Min(mini.Width / grid.width, mini.Height / grid.height);
        var blocked = new Color(0.16f, 0.3f, 0.55f);
        for (int z = 0; z < grid.height; z++)
        {
            int run = -1;
            // Runs one step past the last column so that a blocked run touching the east edge is
            // still closed. With width 5 and columns 2 to 4 blocked, run becomes 2 and x = 5 draws
            // one rectangle 3 cells wide.
            for (int x = 0; x <= grid.width; x++)
            {
                bool walk = x < grid.width && grid.TileIsWalk(x, z);
                if (!walk && x < grid.width) { if (run < 0) run = x; continue; }
                if (run < 0) continue;
                var g = new UIGraph { Touchable = false };
                g.DrawRect((x - run) * scale, scale, 0, blocked, blocked);
                g.SetXY(run * scale, z * scale);
                mini.AddChild(g);
                run = -1;
            }
        }
        SetText("miniTitle", map.Name == "valley" ? "青云谷" : map.Name);
    }

    private void OnUpdate()
    {
        var world = WorldMgr.ins;
        if (world?.Me == null || world.Map?.Grid == null) return;
        // Must come before PlaceDots, which would otherwise use the old map's scale and add
        // markers that DrawMap then deletes.
        if (world.Map != drawnMap) DrawMap();
        // SendChat also runs from OnSubmit; after a successful send a second call finds the field
        // empty and returns.
        if (input is { Focused: true } && Input.GetKeyDown(KeyCode.Return)) SendChat();
        PlaceDots(world);
        ShowSkills(world);
        FTool.GetGTextField(view, "auto/title", world.Auto.On ? "停止自动" : "自动战斗");
        ShowTarget(world);
    }

    private void PlaceDots(WorldMgr world)
    {
        var map = world.Map!;
        float ox = -map.West * scale, oy = map.North * scale;
        foreach (var (id, a) in world.Actors)
        {
            // Size and colour are chosen once, when an actor id is first seen; later passes only
            // move or hide the dot.
            if (!dots.TryGetValue(id, out var dot))
            {
                dot = new UIGraph { Touchable = false };
                float size = a.IsMe ? 9 : a.IsMonster ? 6 : 7;
                var color = a.IsMe ? new Color(1f, 0.9f, 0.3f) : a.IsMonster ? new Color(0.95f, 0.25f, 0.2f) : new Color(0.4f, 0.85f, 1f);
                dot.DrawEllipse(size, size, color);
                dot.SetPivot(0.5f, 0.5f, true);
                mini.AddChild(dot);
                dots[id] = dot;
            }
            dot.Visible = !a.Dead && a.Actor.IsAlive;
            if (dot.Visible) ActorTool.CalcMiniMapPos(a.Node, dot, ox, oy, scale);
        }
        // The player's own dot on top of the rest.
        if (world.Me != null && dots.TryGetValue(world.Me.Id, out var me)) mini.SetChildIndex(me, mini.NumChildren - 1);
        // ToList takes a snapshot of the departed ids, because the loop removes entries from the
        // dictionary it was read from.
        foreach (var id in dots.Keys.Where(k => !world.Actors.ContainsKey(k)).ToList())
        {
            mini.RemoveChild(dots[id], true);
            dots.Remove(id);
        }
    }

    private void ShowSkills(WorldMgr world)
    {
        for (int i = 0; i < Combat.SkillKeys.Length; i++)
        {
            if (FTool.GetGCom(view, "skill" + (i + 1), false) is not { } b) continue;
            int left = world.Fight.CooldownLeft(Combat.SkillKeys[i]);
            if (FTool.GetGObject(b, "cdMask", false) is { } mask) mask.Visible = left > 0;
            // Milliseconds shown as seconds: 1540 gives "1.5", and 40 gives "0.0" while the mask
            // is still visible.
            FTool.GetGTextField(b, "cd", left > 0 ? (left / 1000f).ToString("0.0") : "");
        }
    }

    private void ShowTarget(WorldMgr world)
    {
        var me = world.Me!;
        var near = ActorTool.GetNearMonster(me.Node, world.Monsters, 9000, 0);
        // This local hides the panel's view field, though SetText still writes to the field. No
        // monster near, or one the world cannot find, blanks the line.
        var view = near == null ? null : world.Find((int)near.GetServerId());
        SetText("target", view == null ? "" : "目标  " + (view.Cfg?.Name ?? view.Info.Name) + "  Lv." + view.Info.Level + "   生命 " + view.Info.Hp + " / " + view.Info.MaxHp);
    }
}
