using Lantern.Engine.Core;

namespace Lantern.Engine.UI;

/// <summary>Where UI code sends exceptions thrown by listeners and handlers, so one bad callback cannot stop a frame.</summary>
internal static class UIErrors
{
    public static void Report(Exception e, string context) => Log.Exception(e, "[UI] " + context);
}
