/*
 * Answers device questions by reading the current world's device on each call, so those getters
 * need a current world; the hardware address comes from the system's network interfaces instead.
 */
using System.Net.NetworkInformation;
using Lantern.Engine.Core;

namespace FW
{
    /// <summary>Device identifiers for the game scripts.</summary>
    public static class GetDeviceInfo
    {
        public static string GetMacAddress()
        {
            var nics = NetworkInterface.GetAllNetworkInterfaces();
            // Takes the first interface listed; an empty list gives an empty text.
            return nics.Length == 0 ? "" : nics[0].GetPhysicalAddress().ToString();
        }

        public static string GetDeviceName() => Device.Name;

        public static string GetDeviceSystem() => Device.OperatingSystem;

        public static string GetDeviceIdentifier() => Device.UniqueId;

        /// <summary>The engine's unique device identifier (not a modem identity).</summary>
        public static string GetDeviceIMEI() => Device.UniqueId;

        private static DeviceInfo Device => World.RequireCurrent().Device;
    }
}
