/*
 * Keeps attribution calls in memory and in the log: events gather in a list for as long as the
 * object lives, revenue is only logged, and the user id is a plain property that one method sets
 * and another empties.
 */
using QiroSDK;

namespace FW
{
    /// <summary>Desktop stand-in of the attribution service: it keeps the events and writes their names to the log.</summary>
    public sealed class DesktopAttribution : IAttributionService
    {
        private readonly Lantern.Engine.Logging.EngineLog _log;
        private readonly List<(string Name, IReadOnlyDictionary<string, object?> Attributes)> _events = new();

        public DesktopAttribution(Lantern.Engine.Logging.EngineLog log) => _log = log;

        public IReadOnlyList<(string Name, IReadOnlyDictionary<string, object?> Attributes)> Events => _events;

        public string CustomUserId { get; private set; } = "";

        public void Event(string name, IReadOnlyDictionary<string, object?> attributes)
        {
            // Holds the caller's dictionary itself, so attributes changed after the call also
            // change in Events.
            _events.Add((name, attributes));
            _log.Info("[Attribution] event " + name);
        }

        public void SetCustomUserId(string uid) => CustomUserId = uid ?? "";

        public void UnsetCustomUserId() => CustomUserId = "";

        public void SetDeviceCustomUserId(string deviceId)
        {
        }

        public void SetLogging(bool show)
        {
        }

        /// <summary>
        /// The invariant culture keeps the decimal point whatever the machine's locale, so 4.99 is
        /// logged as 4.99 and not 4,99.
        /// </summary>
        public void Revenue(string currency, double amount, IReadOnlyDictionary<string, object?>? attributes = null) =>
            _log.Info("[Attribution] revenue " + currency + " " + amount.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }
}
