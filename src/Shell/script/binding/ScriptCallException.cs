namespace FW
{
    /// <summary>A script called a host operation wrongly (arguments, target); becomes a Lua error at the call site.</summary>
    internal sealed class ScriptCallException : Exception
    {
        public ScriptCallException(string message) : base(message) { }
    }
}
