using System.Numerics;
using Engine;
using Framework;
using map;

namespace Framework.Tests.Editor;

public class MapGridTests
{
    private static readonly Color White = new(1, 1, 1, 1);
    private static readonly Color Green = new(0, 1, 0, 1);
    private static readonly Color Black = new(0, 0, 0, 1);
    private static readonly Color Yellow = new(1, 0.92156863f, 0.015686275f, 1);
    private static readonly Color MonsterRed = new(0.7f, 0, 0, 1);

    [Fact]
    public void A_cell_is_walkable_with_three_corners_on_ground_and_switched_off_with_two()
    {
        // One hole takes the corner (2.5, 2.5); a taller one also takes (2.5, 3.5).
        using var e = new EditorFixture(10, 6, new Vector4(2.3f, 2.3f, 2.7f, 2.7f), new Vector4(7.3f, 2.3f, 7.7f, 3.7f));
        // Row z stands at world z = 5 − z; cell 32 is column 2 at z = 2, missing one corner.
        foreach (var id in new[] { 22, 23, 32, 33 })
        {
            Assert.True(e.Cell(id).Node.ActiveSelf);
            Assert.Equal(MapGridType.CANWALK, e.Cell(id).m_nGridType);
        }
        // Columns 7 and 8 at z = 3 miss two corners each.
        foreach (var id in new[] { 27, 28 }) Assert.False(e.Cell(id).Node.ActiveSelf);
        Assert.True(e.Cell(37).Node.ActiveSelf);
        Assert.Equal(new Vector3(0.8f), e.Cell(27).Node.LocalScale);
        // Every walkable cell is in the walk list, the switched-off ones are not.
        Assert.Equal(58, e.Map.Walk.Count);
        Assert.DoesNotContain(27, e.Map.Walk);
        Assert.Equal(MapGridType.CANWALK, e.Logic.getCurrentEditorType());
        Assert.Equal((0, 5, 10, 6), (e.Map.Offset.X, e.Map.Offset.Y, e.Map.Width, e.Map.Height));
        Assert.Equal(new Vector3(3, 20, 5), e.Cell(3).Node.Position);
        Assert.Equal("13", e.Cell(13).Node.Name);
    }

    [Fact]
    public void Colours_follow_the_mode_and_the_birth_point_keeps_its_own()
    {
        using var e = new EditorFixture();
        e.Add(MapGridType.SAFEAREA, null, 5);
        Assert.Equal((Yellow, "安"), (e.Colour(5), e.Label(5)));
        e.Logic.setEditorType(MapGridType.MONSTER);
        Assert.Equal(Yellow, e.Colour(5)); // the last of its types in paint order

        e.Add(MapGridType.BORN, null, 7);
        e.Add(MapGridType.MONSTER, EditorFixture.Monster(3, 1), 7);
        foreach (var mode in new[] { MapGridType.MONSTER, MapGridType.SAFEAREA, MapGridType.BORN, MapGridType.CANWALK })
        {
            e.Logic.setEditorType(mode);
            Assert.Equal((Green, "出生"), (e.Colour(7), e.Label(7)));
        }
        // In its own mode the monster claims the colour before the safe area (which comes later
        // in paint order) can put its label back.
        e.Add(MapGridType.MONSTER, EditorFixture.Monster(3, 1), 5);
        Assert.Equal((MonsterRed, ""), (e.Colour(5), e.Label(5)));
        Assert.Equal(White, e.Colour(6));
    }

    [Fact]
    public void Forbidding_clears_every_mark_but_the_decoration()
    {
        using var e = new EditorFixture();
        e.Add(MapGridType.DECORATE, new MapDecorate { DecorateId = 9, Scale = 1, Collide = 1 }, 4);
        foreach (var mode in new[] { MapGridType.BORN, MapGridType.SAFEAREA, MapGridType.TREASURE, MapGridType.REFUGE, MapGridType.BATTLE })
            e.Add(mode, null, 4);
        e.Add(MapGridType.MONSTER, EditorFixture.Monster(2, 1), 4);
        e.Cell(4).addGridType(MapGridType.TRANSPORT);
        e.Map.Gate.Add(new MapGate { Pos = 4, GateId = 1 });

        e.Add(MapGridType.FORBIDEN, null, 4);
        Assert.Equal(MapGridType.CANWALK | MapGridType.FORBIDEN | MapGridType.DECORATE, e.Cell(4).m_nGridType);
        Assert.Equal((Black, "禁"), (e.Colour(4), e.Label(4)));
        Assert.DoesNotContain(4, e.Map.Walk);
        Assert.Empty(e.Map.Safe); Assert.Empty(e.Map.Treasure); Assert.Empty(e.Map.Refuge); Assert.Empty(e.Map.Battle);
        Assert.Empty(e.Map.Monster); Assert.Empty(e.Map.Gate);
        Assert.Equal(-1, e.Map.Birth);
        Assert.Single(e.Map.Decorate);

        // Removing in forbid mode walks the cell again.
        e.Logic.removeSelectedGridData(null);
        Assert.Contains(4, e.Map.Walk);
        Assert.False(e.Cell(4).HasType(MapGridType.FORBIDEN));
    }

    [Fact]
    public void Random_spawns_land_only_on_plain_walkable_cells()
    {
        using var e = new EditorFixture();
        e.Add(MapGridType.SAFEAREA, null, 3);
        e.Add(MapGridType.RANDOMMONSTER, EditorFixture.Monster(8, 2, 90), 2, 3);
        Assert.Equal(MapGridType.CANWALK | MapGridType.RANDOMMONSTER, e.Cell(2).m_nGridType);
        Assert.Equal(MapGridType.CANWALK | MapGridType.SAFEAREA, e.Cell(3).m_nGridType);
        Assert.Equal([2], e.Map.Monster.Select(m => m.Pos));

        // Clearing the spawn takes it out of the file too.
        e.Select(2);
        e.Logic.removeSelectedGridData(null);
        Assert.Empty(e.Map.Monster);
        Assert.Equal(MapGridType.CANWALK, e.Cell(2).m_nGridType);
    }

    [Fact]
    public void Detail_texts_list_monsters_latest_first_and_name_the_areas()
    {
        using var e = new EditorFixture();
        e.Add(MapGridType.MONSTER, EditorFixture.Monster(3, 1), 6);
        e.Add(MapGridType.MONSTER, EditorFixture.Monster(7, 2), 6);
        Assert.Equal("怪物id：7,3\r\n波数：2,1", e.Cell(6).getGridDetailText());
        // The same monster, wave and angle again updates the entry instead of adding one.
        e.Add(MapGridType.MONSTER, EditorFixture.Monster(7, 2), 6);
        Assert.Equal(2, e.Map.Monster.Count);

        e.Add(MapGridType.REFUGE, null, 8);
        Assert.Equal("躲避区", e.Cell(8).getGridDetailText());
        e.Add(MapGridType.DECORATE, new MapDecorate { DecorateId = 12, Scale = 2, Collide = 1 }, 9);
        // In its own mode the decoration holds the cell's colour claim, and the text is kept for the other modes.
        Assert.Equal("", e.Cell(9).getGridDetailText());
        e.Logic.setEditorType(MapGridType.SAFEAREA);
        Assert.Equal("装饰id：12\r\n开启碰撞：1", e.Cell(9).getGridDetailText());
        Assert.Equal("12", e.Label(9));
        Assert.Equal("", e.Cell(1).getGridDetailText());
    }

    [Fact]
    public void Clicks_toggle_the_cell_unless_the_pointer_is_over_the_interface()
    {
        using var e = new EditorFixture();
        var raised = new List<GridEventHandleArgs>();
        e.Cell(5).GridSelectedHandle += (_, a) => raised.Add(a);
        e.Cell(5).dealSelected();
        Assert.True(e.Cell(5).IsSelected);
        Assert.Equal((5, 4, 1), (raised[0].ID, raised[0].Type, raised[0].ButtonKey));

        var canvasNode = new Node("Canvas");
        canvasNode.AddComponent<Engine.UI.Canvas>();
        var panel = new Node("Panel");
        panel.SetParent(canvasNode, false);
        panel.AddComponent<Engine.UI.Image>();
        e.Fw.Host.Input.MoveMouse(new Vector2(50, 50));
        e.Step();
        e.Cell(5).dealSelected();
        Assert.True(e.Cell(5).IsSelected);
        Assert.Single(raised);
    }
}
