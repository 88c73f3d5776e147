// The flip-books' timed steps: each frame starts one that completes a fixed delay of game time later. They are kept
// as due times in order instead of one timed sequence each, so that an animation allocates nothing per frame; they
// complete when a timed sequence would (at least a frame later, once the game time has reached them, never while
// the time scale is 0) and are checked after the frame's per-frame calls, where sequences resume.
using Orvik.Platform;

namespace Orvik.Game;

internal struct PictureSteps
{
    double[] _due;
    long[] _startFrame;
    int _head, _count;

    public readonly int Pending => _count;

    public void Start(double gameTime, long frame, float delay)
    {
        _due ??= new double[64];
        _startFrame ??= new long[64];
        if (_count == _due.Length) Grow();
        int i = (_head + _count) % _due.Length;
        _due[i] = gameTime + delay;
        _startFrame[i] = frame;
        _count++;
    }

    /// <summary>Takes out the steps that are done by now and says how many.</summary>
    public int Complete(Time time)
    {
        if (time.TimeScale == 0f) return 0;
        int done = 0;
        while (_count > 0)
        {
            if (time.GameTime + 1e-5 < _due[_head] || time.FrameCount <= _startFrame[_head]) break;
            _head = (_head + 1) % _due.Length;
            _count--;
            done++;
        }
        return done;
    }

    public void Clear()
    {
        _head = 0;
        _count = 0;
    }

    void Grow()
    {
        var due = new double[_due.Length * 2];
        var start = new long[_due.Length * 2];
        for (int k = 0; k < _count; k++)
        {
            due[k] = _due[(_head + k) % _due.Length];
            start[k] = _startFrame[(_head + k) % _due.Length];
        }
        _due = due;
        _startFrame = start;
        _head = 0;
    }
}
