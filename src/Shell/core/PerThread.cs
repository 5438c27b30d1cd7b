namespace FW
{
    /// <summary>
    /// The shell's state is per world thread: the player runs one world on its main thread, and tests run a world per
    /// test thread side by side. A static class keeps its mutable state in one object of its own reached through
    /// <see cref="Value"/>, made with its initial values on first use on each thread (a [ThreadStatic] field's
    /// initializer would run on the first thread only). See docs/architecture.md, "Static state".
    /// </summary>
    internal static class PerThread<T> where T : class, new()
    {
        [ThreadStatic] private static T? _value;

        public static T Value => _value ??= new T();
    }
}
