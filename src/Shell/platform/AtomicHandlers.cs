namespace FW
{
    /// <summary>Handler lists changed as a whole by compare-and-swap, so a subscriber added or removed on another thread is never lost.</summary>
    public static class AtomicHandlers
    {
        public static void Add<T>(ref T? list, T? handler) where T : Delegate
        {
            T? current, next;
            do
            {
                current = Volatile.Read(ref list);
                next = (T?)Delegate.Combine(current, handler);
            } while (!ReferenceEquals(Interlocked.CompareExchange(ref list, next, current), current));
        }

        public static void Remove<T>(ref T? list, T? handler) where T : Delegate
        {
            T? current, next;
            do
            {
                current = Volatile.Read(ref list);
                next = (T?)Delegate.Remove(current, handler);
            } while (!ReferenceEquals(Interlocked.CompareExchange(ref list, next, current), current));
        }
    }
}
