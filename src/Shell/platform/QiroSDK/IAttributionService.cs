namespace QiroSDK
{
    /// <summary>The attribution service (Singular) as the publisher SDK uses it.</summary>
    public interface IAttributionService
    {
        void Event(string name, IReadOnlyDictionary<string, object?> attributes);

        void SetCustomUserId(string uid);

        void UnsetCustomUserId();

        void SetDeviceCustomUserId(string deviceId);

        void SetLogging(bool show);

        /// <summary>A revenue event; the optional members are null when the caller's form has none.</summary>
        void Revenue(string currency, double amount, IReadOnlyDictionary<string, object?>? attributes = null);
    }
}
