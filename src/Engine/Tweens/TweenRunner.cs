using System.Numerics;
using Leverage.Engine.Scenes;

namespace Leverage.Engine.Tweens;

/// <summary>
/// Advances a scene's tweens once per frame, in the tween phase (after routines resume, before late calls), in the
/// order they were started. Tween states are pooled: once warmed up, frames and new tweens allocate nothing
/// beyond the caller's own delegates.
/// </summary>
public sealed class TweenRunner : SceneSystem
{
    readonly List<TweenCore> _running = new();
    readonly Stack<TweenCore> _pool = new();
    bool _advancing;

    /// <summary>Tweens started and not yet ended (the soak test watches it).</summary>
    public int ActiveCount { get; private set; }

    /// <summary>Released tween states kept for reuse.</summary>
    public int PooledCount => _pool.Count;

    protected override void AfterRoutines() => Advance();

    internal void Advance()
    {
        if (_advancing) return;
        _advancing = true;
        try
        {
            // Tweens started by completion callbacks join this pass and write their start value at once.
            for (int i = 0; i < _running.Count; i++)
            {
                var c = _running[i];
                if (!c.Live) continue;
                if (c.TargetLost)
                {
                    Release(c);
                    continue;
                }
                if (!c.Paused) Step(c, c.Now);
            }
        }
        finally
        {
            _advancing = false;
            Compact();
        }
    }

    /// <summary>Writes <paramref name="c"/> for clock time <paramref name="now"/>; completes it when it has arrived.</summary>
    internal void Step(TweenCore c, double now)
    {
        if (c.TargetLost)
        {
            Release(c);
            return;
        }
        if (!c.ApplyAt(now)) return;
        var callback = c.Completed;
        Release(c);
        callback?.Invoke();
    }

    /// <summary>Writes the end value now and calls the completion callback (a killed-and-completed tween).</summary>
    internal void Complete(TweenCore c)
    {
        if (c.TargetLost)
        {
            Release(c);
            return;
        }
        if (c.Loops < 0)
        {
            // An endless tween has no end to jump to: finish the current loop's forward value.
            c.Loops = 1;
            c.LoopType = LoopType.Restart;
        }
        c.StartTime = double.NegativeInfinity;
        Step(c, c.Now);
    }

    /// <summary>Ends a tween without its callback; the state goes back to the pool at the end of the pass.</summary>
    internal void Release(TweenCore c)
    {
        if (!c.Live) return;
        c.Live = false;
        c.Version++;
        ActiveCount--;
        c.Transform = null;
        c.Link = null;
        c.Getter = null;
        c.Setter = null;
        c.Completed = null;
    }

    // Ended tweens stay in the list (marked dead) until the end of the next pass, so that killing tweens from
    // inside a pass or a loop over them never shifts the list under anyone.
    void Compact()
    {
        int keep = 0;
        for (int i = 0; i < _running.Count; i++)
        {
            var c = _running[i];
            if (c.Live)
            {
                _running[keep++] = c;
                continue;
            }
            c.Reset();
            _pool.Push(c);
        }
        _running.RemoveRange(keep, _running.Count - keep);
    }

    internal Tween Start(TweenKind kind, Transform? transform, Delegate? getter, Delegate? setter, Vector4 end, float duration)
    {
        if (!(duration >= 0f) || float.IsInfinity(duration))
            throw new ArgumentOutOfRangeException(nameof(duration), duration, "A tween lasts a finite number of seconds, 0 or more.");
        if (transform is not null && !transform.Object.IsAlive)
            throw new InvalidOperationException($"Cannot tween {transform.Object}: it has been destroyed.");
        if (kind >= TweenKind.Float)
        {
            ArgumentNullException.ThrowIfNull(getter);
            ArgumentNullException.ThrowIfNull(setter);
        }
        var c = _pool.Count > 0 ? _pool.Pop() : new TweenCore { Runner = this };
        c.Reset();
        c.Kind = kind;
        c.Transform = transform;
        c.Getter = getter;
        c.Setter = setter;
        c.To = end;
        c.Duration = duration;
        c.CreatedAt = c.StartTime = c.Now;
        c.Live = true;
        ActiveCount++;
        _running.Add(c);
        return new Tween(c);
    }

    /// <summary>Tweens a float through its getter and setter in this runner's scene.</summary>
    public Tween To(Func<float> getter, Action<float> setter, float end, float duration) =>
        Start(TweenKind.Float, null, getter, setter, new Vector4(end, 0, 0, 0), duration);

    /// <summary>Ends every tween of <paramref name="obj"/> (its transform's and those linked to it).</summary>
    public int KillTweensOf(SceneObject obj, bool complete = false)
    {
        int n = 0;
        for (int i = 0; i < _running.Count; i++)
        {
            var c = _running[i];
            if (!c.Live || (c.Link != obj && c.Transform?.Object != obj)) continue;
            if (complete) Complete(c);
            else Release(c);
            n++;
        }
        return n;
    }

    /// <summary>Ends every tween without callbacks.</summary>
    public void KillAll()
    {
        for (int i = 0; i < _running.Count; i++) Release(_running[i]);
    }

    protected override void Shutdown() => KillAll();
}
