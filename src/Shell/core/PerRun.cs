namespace FW
{
    /// <summary>
    /// The shell's state is per run: the player's process is one run, each test is one (see <see cref="RunContext"/>).
    /// A static class keeps its mutable state in one object of its own reached through <see cref="Value"/>, made with
    /// its initial values on first use in each run. See docs/architecture.md, "Static state".
    /// </summary>
    internal static class PerRun<T> where T : class, new()
    {
        public static T Value => RunContext.Current.Part<T>();
    }
}
