namespace Widgets;

/// <summary>A package source that cannot be loaded or used; the message names the package, the place in the source and the fault.</summary>
public sealed class PackageException : Exception
{
    public PackageException(string message, Exception? inner = null) : base(message, inner) { }
}
