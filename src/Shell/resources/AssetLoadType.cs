/*
 * Tells bundle assets from Resources assets; AssetInfo starts with AssetBundle.
 */
namespace FW
{
    public enum AssetLoadType
    {
        AssetBundle = 0,
        Resources = 1,
    }
}
