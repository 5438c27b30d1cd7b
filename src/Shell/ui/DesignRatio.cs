using System.Globalization;
using Lantern.Engine.Logging;

namespace FW
{
    /// <summary>The design resolution of the game's screens, from the framework configuration ("DefaultWidth", "DefaultHeight").</summary>
    internal static class DesignRatio
    {
        /// <summary>False (and an error logged for <paramref name="who"/>) when either value is missing, not a number or not positive.</summary>
        public static bool TryGet(EngineLog log, string who, out float width, out float height)
        {
            bool ok = TryParse(FWConfigInfo.GetValue("DefaultWidth"), out width) & TryParse(FWConfigInfo.GetValue("DefaultHeight"), out height);
            if (!ok) log.Error("[" + who + "] the design resolution (DefaultWidth, DefaultHeight) is missing or not a positive number; nothing adjusted");
            return ok;
        }

        private static bool TryParse(string text, out float value) =>
            float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && value > 0 && float.IsFinite(value);
    }
}
