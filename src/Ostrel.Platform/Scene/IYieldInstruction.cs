namespace Ostrel.Platform.Scene;

/// <summary>Something a timed sequence can wait on: it resumes once KeepWaiting is false.</summary>
public interface IYieldInstruction
{
    bool KeepWaiting { get; }
}
