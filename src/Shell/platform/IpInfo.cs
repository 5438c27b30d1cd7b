/*
 * Turns a geolocation answer into an object with one text field per known member. Parse walks the
 * JSON members and fills the public field of the same name through reflection, so the field names
 * are the mapping itself: a renamed field is no longer filled, and nothing reports it. A member
 * absent from the answer leaves its field at the empty text.
 */
namespace FW
{
    /// <summary>The geolocation service's answer, member names as the service writes them.</summary>
    [Serializable]
    public class IpInfo
    {
        /// <summary>
        /// Reads an answer; members the service sends as numbers or booleans are kept as their text.
        /// Throws <see cref="System.Text.Json.JsonException"/> when the text is not a JSON object.
        /// </summary>
        public static IpInfo Parse(string json)
        {
            using var doc = System.Text.Json.JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != System.Text.Json.JsonValueKind.Object)
                throw new System.Text.Json.JsonException("the answer is not a JSON object");
            var info = new IpInfo();
            foreach (var member in doc.RootElement.EnumerateObject())
            {
                // The lookup is case-sensitive and finds public fields only. A member without a
                // matching field is skipped, so additions to the answer are ignored; a name that
                // occurs twice keeps its last value.
                var field = typeof(IpInfo).GetField(member.Name);
                if (field == null) continue;
                var v = member.Value;
                // Raw text keeps a number's exact spelling: 12.50 becomes "12.50", true becomes
                // "true", and a nested object stays as its JSON.
                string text = v.ValueKind switch
                {
                    System.Text.Json.JsonValueKind.String => v.GetString() ?? "",
                    System.Text.Json.JsonValueKind.Null => "",
                    _ => v.GetRawText(),
                };
                // Relies on the public fields being strings; one of another type would make
                // SetValue throw when a member matches it.
                field.SetValue(info, text);
            }
            return info;
        }

        public string geoplugin_request = "";
        public string geoplugin_status = "";
        public string geoplugin_delay = "";
        public string geoplugin_credit = "";
        public string geoplugin_city = "";
        public string geoplugin_region = "";
        public string geoplugin_regionCode = "";
        public string geoplugin_regionName = "";
        public string geoplugin_areaCode = "";
        public string geoplugin_dmaCode = "";
        public string geoplugin_countryCode = "";
        public string geoplugin_countryName = "";
        public string geoplugin_inEU = "";
        public string geoplugin_euVATrate = "";
        public string geoplugin_continentCode = "";
        public string geoplugin_continentName = "";
        public string geoplugin_latitude = "";
        public string geoplugin_longitude = "";
        public string geoplugin_locationAccuracyRadius = "";
        public string geoplugin_timezone = "";
        public string geoplugin_currencyCode = "";
        public string geoplugin_currencySymbol = "";
        public string geoplugin_currencySymbol_UTF8 = "";
        public string geoplugin_currencyConverter = "";
    }
}
