namespace Ostrel.Platform.Scene;

/// <summary>Resumes every running sequence once a frame, in the order they were started.</summary>
internal static class SequenceRunner
{
    private static readonly List<Sequence> Running = new();

    public static int Count => Running.Count;

    public static void Add(Sequence s) => Running.Add(s);

    public static void Reset() => Running.Clear();

    public static void TickAll()
    {
        var snapshot = Running.ToArray();
        foreach (var s in snapshot) s.Tick();
        Running.RemoveAll(s => !s.IsRunning);
    }
}
