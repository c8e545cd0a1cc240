namespace Framework;

/// <summary>
/// The peer ended the connection (or it broke): a read found no more bytes, or a send could not
/// be made. Its message stays "Net Disconn", the text the log has always shown for it.
/// </summary>
public sealed class NetClosedException : IOException
{
    public const string Text = "Net Disconn";

    public NetClosedException() : base(Text) { }
}
