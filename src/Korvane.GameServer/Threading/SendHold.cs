namespace Korvane.GameServer.Threading;

/// <summary>Something that keeps back what it is given while its thread holds, and lets it go at the end.</summary>
internal interface IHeldSend
{
    /// <summary>Sends what was kept back, at the end of the hold of the thread that kept it.</summary>
    void Release();
}

/// <summary>
/// Frames sent by one thread over a stretch of work go out together: while the thread holds, a connection that
/// is sent frames keeps them and registers here once; at the end each of them writes all it kept in one go.
/// The store's commit thread holds while it runs a group of batches' follow-ups, so the frames of one turn
/// reach each client in one write rather than one write (and one wake-up of its writer) a frame.
/// </summary>
internal static class SendHold
{
    [ThreadStatic] private static List<IHeldSend>? t_held;
    [ThreadStatic] private static int t_depth;

    /// <summary>Whether this thread holds now.</summary>
    public static bool Holding => t_depth > 0;

    /// <summary>Holds until the returned scope ends (holds nest; the outermost end lets go).</summary>
    public static Scope Begin()
    {
        t_depth++;
        t_held ??= [];
        return new Scope();
    }

    /// <summary>Registers what kept something back, once per hold; call only while <see cref="Holding"/>.</summary>
    public static void Kept(IHeldSend sender) => t_held!.Add(sender);

    public readonly struct Scope : IDisposable
    {
        public void Dispose()
        {
            if (--t_depth > 0) return;
            var held = t_held!;
            try
            {
                for (int i = 0; i < held.Count; i++) held[i].Release();
            }
            finally
            {
                held.Clear();
            }
        }
    }
}
