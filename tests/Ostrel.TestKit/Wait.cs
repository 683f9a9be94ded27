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
