namespace Leverage.Engine.Rendering;

/// <summary>The pool of temporary render textures, lent for a few draws and given back.</summary>
public sealed partial class RenderContext
{
    sealed class PoolEntry(RenderTexture texture)
    {
        public readonly RenderTexture Texture = texture;
        public bool InUse;
        public long LastUsedFrame;
    }

    readonly List<PoolEntry> _pool = new();
    long _poolFrame;

    /// <summary>Frames an idle pooled texture is kept before it is freed.</summary>
    public const int PoolKeepFrames = 3;

    /// <summary>
    /// Lends a render texture of this description from the pool, making one only when no idle one matches. Give it
    /// back with <see cref="ReleaseTemporary"/>; idle ones are freed after <see cref="PoolKeepFrames"/> frames.
    /// Filtering is reset to bilinear and wrapping to clamp. <paramref name="antiAliasing"/> is the samples per pixel
    /// (1, 2, 4 or 8; see <see cref="RenderTexture.AntiAliasing"/>). Needs GL.
    /// </summary>
    public RenderTexture GetTemporary(int width, int height, int depthBuffer = 0, RenderTextureFormat format = RenderTextureFormat.Default, int antiAliasing = 1)
    {
        RequireGl("A temporary render texture");
        var f = RenderTexture.Normalize(format);
        bool wantDepth = depthBuffer > 0;
        for (int i = 0; i < _pool.Count; i++)
        {
            var e = _pool[i];
            var t = e.Texture;
            if (e.InUse || t.Width != width || t.Height != height || t.Format != f || (t.DepthBits > 0) != wantDepth || t.AntiAliasing != antiAliasing) continue;
            // A multisampled depth buffer keeps the precision asked for.
            if (antiAliasing > 1 && wantDepth && (t.DepthBits <= 16) != (depthBuffer <= 16)) continue;
            e.InUse = true;
            e.LastUsedFrame = _poolFrame;
            Stats.TemporaryRenderTexturesInUse++;
            t.EnsureCreated(this);
            t.ResetSampler();
            return t;
        }
        int bits = !wantDepth ? 0 : antiAliasing > 1 && depthBuffer <= 16 ? 16 : 24;
        var rt = new RenderTexture(width, height, bits, f, antiAliasing) { Pooled = true, Name = "Temporary" };
        _pool.Add(new PoolEntry(rt) { InUse = true, LastUsedFrame = _poolFrame });
        Stats.TemporaryRenderTexturesInUse++;
        rt.Create(this);
        rt.ResetSampler();
        return rt;
    }

    /// <summary>Returns a texture from <see cref="GetTemporary"/> to the pool. Null is ignored.</summary>
    public void ReleaseTemporary(RenderTexture? texture)
    {
        if (texture is null) return;
        for (int i = 0; i < _pool.Count; i++)
        {
            var e = _pool[i];
            if (e.Texture != texture) continue;
            if (!e.InUse) return;
            e.InUse = false;
            e.LastUsedFrame = _poolFrame;
            Stats.TemporaryRenderTexturesInUse--;
            return;
        }
        throw new InvalidOperationException($"{texture} was not lent by this context's GetTemporary; free textures you made yourself with Release().");
    }

    /// <summary>Ends a pool frame: idle textures unused for <see cref="PoolKeepFrames"/> frames are freed.</summary>
    internal void AdvancePoolFrame()
    {
        _poolFrame++;
        for (int i = _pool.Count - 1; i >= 0; i--)
        {
            var e = _pool[i];
            if (e.InUse || _poolFrame - e.LastUsedFrame <= PoolKeepFrames) continue;
            e.Texture.Release();
            _pool.RemoveAt(i);
        }
        SweepAfterResize();
    }

    /// <summary>Frees every idle pooled texture now.</summary>
    public void ReleaseIdleTemporaries()
    {
        for (int i = _pool.Count - 1; i >= 0; i--)
        {
            if (_pool[i].InUse) continue;
            _pool[i].Texture.Release();
            _pool.RemoveAt(i);
        }
    }

    /// <summary>Frees the whole pool, lent textures too (the context is going away).</summary>
    void ReleaseAllTemporaries()
    {
        foreach (var e in _pool)
        {
            if (e.InUse) Stats.TemporaryRenderTexturesInUse--;
            e.Texture.Release();
        }
        _pool.Clear();
    }
}
