namespace FW
{
    /// <summary>
    /// The platform SDK object as the bridge sees it: methods called by name with one string argument.
    /// Answers come back as text through <see cref="SdkManager.OnMsgFromSDKProxy"/>.
    /// </summary>
    public interface IPlatformSdkObject
    {
        void Call(string method, string argument);
    }
}
