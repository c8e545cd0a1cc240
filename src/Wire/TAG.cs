namespace mystream;

/// <summary>The field kinds of the tagged encoding (3 bits on the wire). The kind alone says how long
/// the payload behind a tag is, which is what lets a reader step over fields it does not know.</summary>
public enum TAG
{
    /// <summary>No payload (a true boolean).</summary>
    TAG_FIX0 = 0,
    /// <summary>One byte.</summary>
    TAG_FIX1 = 1,
    /// <summary>Four bytes, little-endian.</summary>
    TAG_FIX4 = 2,
    /// <summary>Eight bytes, little-endian.</summary>
    TAG_FIX8 = 3,
    /// <summary>One varint (zigzag for signed types).</summary>
    TAG_VARINT = 4,
    /// <summary>A byte count as an unsigned varint, then that many bytes.</summary>
    TAG_VARLENGTH = 5,
    /// <summary>A count tag (key = element count, kind = element kind), then untagged elements.</summary>
    TAG_SPLIT_LIST = 6,
    /// <summary>A nested body closed by the end marker (a tag with key 0).</summary>
    TAG_SPLIT_OBJ = 7,
}
