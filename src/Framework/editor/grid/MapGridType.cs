namespace Framework;

/// <summary>Bit values of a cell's types; a cell's type is an OR of them, the editor mode always one of them.</summary>
[Flags]
public enum MapGridType
{
    NONE = 0,
    BLOCK = 2,
    CANWALK = 4,
    BORN = 8,
    MONSTER = 16,
    TRANSPORT = 32,
    SAFEAREA = 64,
    FORBIDEN = 128,
    DECORATE = 256,
    RANDOMMONSTER = 512,
    TREASURE = 1024,
    REFUGE = 2048,
    BATTLE = 4096,
}
