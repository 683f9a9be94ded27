namespace Ostrel.TestKit;

/// <summary>Bounded waits for what arrives on another thread; shared by the game and server tests.</summary>
public static class Wait
{
    /// <summary>The task's result, or a failure after a bounded wait.</summary>
    public static async Task<T> For<T>(Task<T> task, int ms = 10_000)
    {
        if (await Task.WhenAny(task, Task.Delay(ms)) != task) throw new TimeoutException("no answer within " + ms + " ms");
        return await task;
    }

    /// <summary>Polls a condition until it holds, for a bounded time.</summary>
    public static async Task Until(Func<bool> condition, int ms = 10_000)
    {
        for (var waited = 0; !condition(); waited += 20)
        {
            if (waited > ms) throw new TimeoutException("condition not met within " + ms + " ms");
            await Task.Delay(20);
        }
    }

    /// <summary>
    /// Runs a step with a short real pause after it until the condition holds. The bound counts the
    /// pauses, each at least <paramref name="pauseMs"/> long, so on a loaded machine, where a step takes
    /// longer, it stretches instead of failing the test.
    /// </summary>
    public static async Task Stepping(Func<bool> condition, Action step, int ms = 10_000, int pauseMs = 2, Func<string>? context = null)
    {
        for (var waited = 0; !condition(); waited += pauseMs)
        {
            if (waited > ms) throw new TimeoutException("not reached within " + ms + " ms of pauses" + (context is null ? "" : ":\n" + context()));
            step();
            await Task.Delay(pauseMs);
        }
    }

    /// <summary>Polls an asynchronous condition until it holds, for a bounded time.</summary>
    public static async Task UntilAsync(Func<Task<bool>> condition, int ms = 10_000)
    {
        for (var waited = 0; !await condition(); waited += 20)
        {
            if (waited > ms) throw new TimeoutException("condition not met within " + ms + " ms");
            await Task.Delay(20);
        }
    }
}
