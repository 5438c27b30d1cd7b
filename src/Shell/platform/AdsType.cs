/*
 * Ad service numbers that AdsManager.InitAds compares with its integer type.
 */
namespace FW
{
    public enum AdsType
    {
        engineAds = 1,
    }
}
