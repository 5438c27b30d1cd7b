namespace QiroSDK
{
    /// <summary>What kind of failure ended a login at the account service.</summary>
    public enum LoginFailure
    {
        /// <summary>No failure: the last login went through (or none was tried).</summary>
        None,

        /// <summary>The service could not be reached: its address is refused or empty, no connection, no answer in time.</summary>
        Unreachable,

        /// <summary>The service answered with an HTTP error status.</summary>
        ServiceError,

        /// <summary>The service answered something that is not an account-service answer.</summary>
        Unreadable,

        /// <summary>The service answered and refused the login (its code says why).</summary>
        Refused,
    }
}
