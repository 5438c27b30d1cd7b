/*
 * Selects the patch screen's phase text; Restart also holds shown progress at zero.
 */
namespace FW
{
    public enum PatcherPhase
    {
        Extract = 0,
        Update = 1,
        Preload = 2,
        Restart = 3,
    }
}
