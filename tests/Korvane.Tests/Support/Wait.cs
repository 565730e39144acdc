namespace Korvane.Tests.Support;

/// <summary>Runs a per-frame step until a condition holds; fails the test when it never does.</summary>
public static class Wait
{
    public static void Until(Func<bool> done, Action? step = null, int seconds = 30)
    {
        var limit = DateTime.UtcNow.AddSeconds(seconds);
        while (true)
        {
            step?.Invoke();
            if (done()) return;
            if (DateTime.UtcNow > limit) throw new TimeoutException("the condition never held");
            Thread.Sleep(2);
        }
    }
}
