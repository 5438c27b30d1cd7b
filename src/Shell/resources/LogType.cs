namespace FW
{
    /// <summary>Level of a bundle-manager log line.</summary>
    public enum LogType
    {
        Info = 0,
        Warning = 1,
        Error = 2,
    }
}
