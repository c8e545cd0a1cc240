namespace Framework;

/// <summary>
/// The peer sent bytes the frame layer does not allow: a varint longer than ten bytes or a body
/// longer than the reader's limit. The connection cannot be read any further.
/// </summary>
public sealed class NetFrameException : IOException
{
    public NetFrameException(string message) : base(message) { }
}
