namespace FW
{
    /// <summary>The player's region: 0 from the geolocation service (or empty), 1 the default region.</summary>
    [Serializable]
    public class SettingsArea
    {
        public int AreaType;
        public string Country = "";
        public string Continent = "";

        public override string ToString() => $"SettingsArea(AreaType={AreaType}, Country={Country}, Continent={Continent})";
    }
}
