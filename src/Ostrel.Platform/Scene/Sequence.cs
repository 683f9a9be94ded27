using System.Collections;
using Ostrel.Platform.App;

namespace Ostrel.Platform.Scene;

/// <summary>
/// A running timed sequence (a C# iterator) owned by a component. Stopping it disposes the
/// iterators, so their finally blocks run; an exception ends only this sequence.
/// </summary>
public sealed class Sequence : IYieldInstruction
{
    private readonly Stack<IEnumerator> _stack = new();
    private object? _wait;
    private double _deadline;
    private int _lastAdvancedFrame = -1;

    internal Sequence(Component owner, IEnumerator routine)
    {
        Owner = owner;
        _stack.Push(routine);
        IsRunning = true;
    }

    public Component Owner { get; }

    public bool IsRunning { get; private set; }

    public bool KeepWaiting => IsRunning;

    internal void Begin() => Advance();

    /// <summary>Resumes the sequence when what it waits for is over; once a frame at most.</summary>
    internal void Tick()
    {
        if (!IsRunning || _lastAdvancedFrame == Time.FrameCount) return;
        bool ready;
        try { ready = WaitOver(); }
        catch (Exception ex)
        {
            Fail(ex);
            return;
        }

        if (ready) Advance();
    }

    private bool WaitOver() => _wait switch
    {
        null => true,
        WaitForSeconds => Time.GameTime >= _deadline,
        WaitForSecondsRealtime => Time.UnscaledTime >= _deadline,
        WaitUntil w => w.Condition(),
        WaitForEndOfFrame => false,
        IYieldInstruction y => !y.KeepWaiting,
        _ => true,
    };

    /// <summary>The frame has been rendered: a sequence waiting for that goes on now, even if it already ran this frame.</summary>
    internal void ResumeAtEndOfFrame()
    {
        if (!IsRunning || _wait is not WaitForEndOfFrame) return;
        _wait = null;
        Advance();
    }

    private void Advance()
    {
        _lastAdvancedFrame = Time.FrameCount;
        while (IsRunning)
        {
            var top = _stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception ex)
            {
                Fail(ex);
                return;
            }

            if (!IsRunning) return;
            if (!moved)
            {
                _stack.Pop();
                DisposeQuietly(top);
                if (_stack.Count == 0)
                {
                    Finish();
                    return;
                }

                continue;
            }

            var yielded = top.Current;
            if (yielded is IEnumerator nested)
            {
                _stack.Push(nested);
                continue;
            }

            _wait = yielded;
            if (yielded is WaitForEndOfFrame) SequenceRunner.AtEndOfFrame(this);
            _deadline = yielded switch
            {
                WaitForSeconds s => Time.GameTime + s.Seconds,
                WaitForSecondsRealtime r => Time.UnscaledTime + r.Seconds,
                _ => 0,
            };
            return;
        }
    }

    private void Fail(Exception ex)
    {
        Log.Exception(ex, "[" + Owner.GetType().Name + "] timed sequence on '" + Owner.Name + "' threw:");
        Stop();
    }

    /// <summary>Stops the sequence; pending finally blocks run now.</summary>
    public void Stop()
    {
        if (!IsRunning) return;
        IsRunning = false;
        _wait = null;
        while (_stack.Count > 0) DisposeQuietly(_stack.Pop());
        Owner.ForgetSequence(this);
    }

    private void Finish()
    {
        IsRunning = false;
        _wait = null;
        Owner.ForgetSequence(this);
    }

    private void DisposeQuietly(IEnumerator e)
    {
        if (e is not IDisposable d) return;
        try { d.Dispose(); }
        catch (Exception ex) { Log.Exception(ex, "[" + Owner.GetType().Name + "] cleanup of a timed sequence threw:"); }
    }
}
