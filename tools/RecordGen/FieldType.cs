namespace RecordGen;

public enum FieldShape
{
    /// <summary>A single scalar value.</summary>
    Scalar,
    /// <summary>A plain byte array.</summary>
    Bytes,
    /// <summary>A single nested record.</summary>
    Record,
    /// <summary>A list of scalars.</summary>
    ScalarList,
    /// <summary>A list of records.</summary>
    RecordList,
}

/// <summary>The type of one field: its shape, and the scalar or the record it is made of.</summary>
public sealed record FieldType(FieldShape Shape, ScalarType? Scalar, string? RecordName)
{
    public string CsType => Shape switch
    {
        FieldShape.Scalar => Scalar!.CsType,
        FieldShape.Bytes => "byte[]",
        FieldShape.Record => RecordName!,
        FieldShape.ScalarList => "List<" + Scalar!.CsType + ">",
        _ => "List<" + RecordName + ">",
    };
}
