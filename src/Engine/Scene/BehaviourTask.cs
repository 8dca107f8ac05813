using System.Collections;
using Engine.Diagnostics;

namespace Engine.Scene;

/// <summary>
/// An iterator routine owned by a component, stepped once per frame by its world. The routine yields what it waits
/// for: <c>null</c> (the next frame), <see cref="WaitForSeconds"/>, <see cref="WaitForSecondsRealtime"/>,
/// <see cref="WaitForEndOfFrame"/>, another <see cref="BehaviourTask"/> or any <see cref="IWaitCondition"/>.
/// Yielding an <see cref="IEnumerator"/> runs it as a sub-routine at once; the caller continues, in the same step,
/// when it ends. Anything else waits one frame.
/// <para>
/// Every wait except end-of-frame resumes in a later frame's task phase, never in the frame it was yielded.
/// An exception ends the task: its iterators are disposed (their <c>finally</c> blocks run) and the exception is
/// logged. Stopping, destroying the owner or deactivating the owner's node do the same without the log.
/// </para>
/// </summary>
public sealed class BehaviourTask : IWaitCondition
{
    private enum WaitKind : byte { NextFrame, ScaledSeconds, RealSeconds, EndOfFrame, Condition }

    private IEnumerator?[] _stack = new IEnumerator?[2];
    private int _depth;
    private WaitKind _wait;
    private double _waitUntil;
    private IWaitCondition? _condition;
    private int _readyFrame;
    private bool _stepping;
    private bool _stopRequested;

    internal BehaviourTask(Component owner, IEnumerator routine)
    {
        Owner = owner;
        _stack[0] = routine;
        _depth = 1;
    }

    /// <summary>A task that never ran (refused start).</summary>
    internal BehaviourTask(Component owner) => Owner = owner;

    public Component Owner { get; }

    /// <summary>True until the routine ended, failed or was stopped.</summary>
    public bool IsRunning => _depth > 0;

    bool IWaitCondition.KeepWaiting => IsRunning;

    /// <summary>Whether the task should be stepped now, in the ordinary task phase or the end-of-frame one.</summary>
    internal bool IsReady(bool endOfFramePhase, int frame)
    {
        if (frame < _readyFrame || (_wait == WaitKind.EndOfFrame) != endOfFramePhase)
        {
            return false;
        }

        switch (_wait)
        {
            case WaitKind.ScaledSeconds:
                return Time.ScaledTime >= _waitUntil;
            case WaitKind.RealSeconds:
                return Time.RealTime >= _waitUntil;
            case WaitKind.Condition:
                try
                {
                    return !_condition!.KeepWaiting;
                }
                catch (Exception ex)
                {
                    Fail(ex);
                    return false;
                }
            default:
                return true;
        }
    }

    /// <summary>Runs the routine up to its next yield.</summary>
    internal void Step(bool endOfFramePhase)
    {
        if (_depth == 0)
        {
            return;
        }

        if (!Owner.IsAlive)
        {
            Stop();
            return;
        }

        _condition = null;
        _stepping = true;
        try
        {
            while (_depth > 0)
            {
                var routine = _stack[_depth - 1]!;
                if (!routine.MoveNext())
                {
                    _stack[--_depth] = null;
                    (routine as IDisposable)?.Dispose();
                    if (_stopRequested)
                    {
                        break;
                    }

                    continue;
                }
                if (_stopRequested || !Owner.IsAlive)
                {
                    break;
                }

                object? yielded = routine.Current;
                if (yielded is IEnumerator sub)
                {
                    Push(sub);
                    continue;
                }
                SetWait(yielded, endOfFramePhase);
                break;
            }
        }
        catch (Exception ex)
        {
            _stepping = false;
            Fail(ex);
            return;
        }
        _stepping = false;

        if (_stopRequested || (_depth > 0 && !Owner.IsAlive))
        {
            Stop();
        }
    }

    /// <summary>Ends the task, disposing its iterators innermost first. Safe to call from inside the routine.</summary>
    internal void Stop()
    {
        if (_depth == 0)
        {
            return;
        }

        if (_stepping)
        {
            // The iterator is inside MoveNext; disposing it now would run its finally blocks under its own feet.
            _stopRequested = true;
            return;
        }
        DisposeAll();
    }

    private void Fail(Exception ex)
    {
        EngineLog.Exception(ex, "task of " + Owner.GetType().Name + " on '" + Owner.NodeNameOrEmpty + "'");
        DisposeAll();
    }

    private void DisposeAll()
    {
        _condition = null;
        while (_depth > 0)
        {
            var routine = _stack[--_depth];
            _stack[_depth] = null;
            try
            {
                (routine as IDisposable)?.Dispose();
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex, "ending a task of " + Owner.GetType().Name);
            }
        }
    }

    private void Push(IEnumerator sub)
    {
        if (_depth == _stack.Length)
        {
            Array.Resize(ref _stack, _depth * 2);
        }

        _stack[_depth++] = sub;
    }

    private void SetWait(object? yielded, bool endOfFramePhase)
    {
        int frame = Time.FrameCount;
        _readyFrame = frame + 1;
        switch (yielded)
        {
            case null:
                _wait = WaitKind.NextFrame;
                break;
            case WaitForSeconds w:
                _wait = WaitKind.ScaledSeconds;
                _waitUntil = Time.ScaledTime + w.Seconds;
                break;
            case WaitForSecondsRealtime w:
                _wait = WaitKind.RealSeconds;
                _waitUntil = Time.RealTime + w.Seconds;
                break;
            case WaitForEndOfFrame:
                _wait = WaitKind.EndOfFrame;
                // Yielded before this frame's end-of-frame phase ran: resume in it.
                if (!endOfFramePhase && !Owner.WorldOrNull!.EndOfFrameDone)
                {
                    _readyFrame = frame;
                }

                break;
            case IWaitCondition c when ReferenceEquals(c, this):
                EngineLog.Error("a task cannot wait for itself; waiting one frame instead");
                _wait = WaitKind.NextFrame;
                break;
            case IWaitCondition c:
                _wait = WaitKind.Condition;
                _condition = c;
                break;
            default:
                _wait = WaitKind.NextFrame;
                break;
        }
    }
}
