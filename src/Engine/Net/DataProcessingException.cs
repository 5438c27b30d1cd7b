namespace Lantern.Engine.Net;

/// <summary>Marks a failure of a download handler, which is not a transport failure.</summary>
internal sealed class DataProcessingException(Exception inner) : Exception(inner.Message, inner);
