using System.Text;
using Framework;

namespace mystream;

/// <summary>The shared body of every family's <c>ProtoInit.Unmarshal</c> and <c>UnmarshalTry</c>.</summary>
public static class ProtoTool
{
    /// <summary>
    /// Where <see cref="UnmarshalTry"/> reports failures. The wire layer has no log of its own:
    /// the framework points this at its log when it loads; a program without the framework (the
    /// development server) gets standard error.
    /// </summary>
    public static Action<object> ErrorLog { get; set; } = o => Console.Error.WriteLine(o);

    /// <summary>A record made by <paramref name="factory"/> and read from <paramref name="data"/>; null for an unknown id.</summary>
    public static object? Unmarshal(Func<uint, IVarData?> factory, uint id, byte[] data)
    {
        var record = factory(id);
        if (record == null) return null;
        record.Unmarshal(VarData.Create(data));
        return record;
    }

    /// <summary>
    /// The same, but any failure, an unknown id included, is logged as two error lines (the id and
    /// the bytes in decimal, then the failure) and gives null.
    /// </summary>
    public static object? UnmarshalTry(Func<uint, IVarData?> factory, uint id, byte[] data)
    {
        try
        {
            var record = factory(id) ?? throw new VarReadException("VAR DATA UNKNOWN RECORD ID: " + id);
            record.Unmarshal(VarData.Create(data));
            return record;
        }
        catch (Exception e)
        {
            // Sized once: a large body's line is long, but grows no copies on the way.
            var sb = new StringBuilder((int)Math.Min(64 + 4L * (data?.Length ?? 0), Array.MaxLength / 2));
            sb.Append("Proto Unmarshal Error id:").Append(id).Append(" byte:");
            foreach (var b in data ?? []) sb.Append(b).Append(',');
            ErrorLog(sb.ToString());
            ErrorLog(e);
            return null;
        }
    }
}
