namespace FW
{
    /// <summary>The Android side of saving pictures: the storage permission and the Java helper that asks for it.</summary>
    public interface IAndroidStorage
    {
        bool HasUserAuthorizedPermission(string permission);

        void RequestUserPermission(string permission);

        /// <summary>Creates the Java object <paramref name="className"/> (no-argument constructor) and calls <paramref name="method"/> with <paramref name="argument"/>.</summary>
        void CallJava(string className, string method, string argument);
    }
}
