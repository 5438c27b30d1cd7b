namespace FW
{
    /// <summary>How much the bundle manager writes to the log.</summary>
    public enum LogMode
    {
        All = 0,
        JustErrors = 1,
    }
}
