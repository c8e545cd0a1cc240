using System.Runtime.CompilerServices;
using mystream;

namespace Framework;

/// <summary>Sends the wire layer's decode failures to the framework's log.</summary>
internal static class WireLog
{
    // Runs before any framework type is used, so records decoded through a family's
    // UnmarshalTry log like everything else, whichever code path touched the framework first.
#pragma warning disable CA2255 // a module initializer is the point: the wire layer cannot name Loger
    [ModuleInitializer]
    internal static void Install() => ProtoTool.ErrorLog = o => Loger.Error(o);
#pragma warning restore CA2255
}
