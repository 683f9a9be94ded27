namespace Ostrel.Platform.Scene;

/// <summary>Resumes every running sequence once a frame, in the order they were started.</summary>
internal static class SequenceRunner
{
    private static readonly List<Sequence> Running = new();
    private static readonly List<Sequence> EndOfFrame = new();
    private static readonly List<Sequence> EndOfFrameNow = new();

    public static int Count => Running.Count;

    public static void Add(Sequence s) => Running.Add(s);

    public static void Reset()
    {
        Running.Clear();
        EndOfFrame.Clear();
    }

    public static void AtEndOfFrame(Sequence s) => EndOfFrame.Add(s);

    /// <summary>After rendering: resumes the sequences waiting for the end of the frame, in the order they began to wait.</summary>
    public static void RunEndOfFrame()
    {
        if (EndOfFrame.Count == 0) return;
        // Those that wait again while resumed go on at the end of the next frame.
        EndOfFrameNow.AddRange(EndOfFrame);
        EndOfFrame.Clear();
        foreach (var s in EndOfFrameNow) s.ResumeAtEndOfFrame();
        EndOfFrameNow.Clear();
        Running.RemoveAll(s => !s.IsRunning);
    }

    public static void TickAll()
    {
        var snapshot = Running.ToArray();
        foreach (var s in snapshot) s.Tick();
        Running.RemoveAll(s => !s.IsRunning);
    }
}
