/*
 * Replays recorded commands against a RenderContext in three steps. Begin makes this executor the
 * current one and fills the pass that draws receive, Execute runs a buffer, and End frees leftover
 * temporaries and restores the previous executor. Commands name their targets by identifier, and
 * these are resolved at replay time, so the result depends on the camera, the active target and
 * the globals of that moment. Temporaries stay in one list from Begin to End, so a buffer can use
 * a target that an earlier buffer left behind.
 */
namespace Leverage.Engine.Rendering;

/// <summary>Replays command buffers for one camera render (or one immediate execution) and owns their temporaries.</summary>
internal sealed class CommandExecutor
{
    readonly RenderContext _graphics;
    /// <summary>
    /// Holds at most one entry per id, because GetTemporary releases the old one before it adds a
    /// new one.
    /// </summary>
    readonly List<(int Id, RenderTexture Texture)> _temps = new();
    readonly CameraPass _context;
    Camera? _camera;
    RenderTexture? _cameraTarget;
    /// <summary>
    /// The executor that was current at Begin, so executions can nest. There is one slot, so End
    /// must run before this instance begins again, and nested executors must end in reverse order.
    /// </summary>
    CommandExecutor? _previous;

    public CommandExecutor(RenderContext graphics)
    {
        _graphics = graphics;
        _context = new CameraPass(graphics);
    }

    public void Begin(Camera? camera, RenderTexture? cameraTarget = null, CameraPass? context = null)
    {
        _previous = _graphics.CurrentExecutor;
        _graphics.CurrentExecutor = this;
        _camera = camera;
        _cameraTarget = cameraTarget;
        if (context is not null)
        {
            // The values are copied into this executor's own pass, so the overrides that
            // DrawRenderer sets never show up in the caller's pass.
            _context.Camera = context.Camera;
            _context.View = context.View;
            _context.Projection = context.Projection;
            _context.ViewProjection = context.ViewProjection;
            _context.CameraPosition = context.CameraPosition;
            _context.CameraRight = context.CameraRight;
            _context.CameraUp = context.CameraUp;
            _context.CameraForward = context.CameraForward;
            _context.CopyDetail(context);
        }
        else
        {
            _context.FullDetail();
            _context.View = _graphics.View;
            _context.Projection = _graphics.Projection;
            _context.ViewProjection = _graphics.ViewProjection;
            if (Camera.Main is { } main) _context.Camera = main;
        }
    }

    /// <summary>Frees the temporaries the buffers left.</summary>
    public void End()
    {
        for (int i = 0; i < _temps.Count; i++) _graphics.ReleaseTemporary(_temps[i].Texture);
        _temps.Clear();
        _graphics.CurrentExecutor = _previous;
        _previous = null;
        _camera = null;
        _cameraTarget = null;
    }

    RenderTexture? Temp(int id)
    {
        for (int i = 0; i < _temps.Count; i++)
            if (_temps[i].Id == id) return _temps[i].Texture;
        return null;
    }

    /// <summary>
    /// Returns null when nothing matches, and the caller picks the fallback: SetRenderTarget and
    /// the destination of Blit use the screen, while SetGlobalTexture passes the null on.
    /// </summary>
    RenderTexture? Resolve(in RenderTargetIdentifier t)
    {
        switch (t.Kind)
        {
            case 0:
                return t.Texture;
            case 1:
                // A temporary hides a global texture with the same id. A global that is not a
                // RenderTexture counts as not found.
                return Temp(t.NameId) ?? _graphics.GetGlobalTexture(t.NameId) as RenderTexture;
            default:
                return t.Builtin switch
                {
                    BuiltinRenderTextureType.CurrentActive => _graphics.ActiveTarget,
                    BuiltinRenderTextureType.CameraTarget => _cameraTarget ?? _graphics.ActiveTarget,
                    _ => null,
                };
        }
    }

    /// <summary>
    /// Turns a requested side into pixels: positive is taken as it is, 0 means the full side, and a
    /// negative number divides it. With a camera 1920 wide, -2 gives 960; a side of 2 with -4
    /// divides to 0 and is raised to 1.
    /// </summary>
    int Size(int asked, bool width)
    {
        if (asked > 0) return asked;
        int full = _camera is not null ? (width ? _camera.PixelWidth : _camera.PixelHeight) : (width ? _graphics.ActiveTarget.Width : _graphics.ActiveTarget.Height);
        int div = asked == 0 ? 1 : -asked;
        return Math.Max(1, full / div);
    }

    public void Execute(CommandBuffer buffer)
    {
        var cmds = buffer.Commands;
        for (int i = 0; i < cmds.Count; i++)
        {
            var c = cmds[i];
            switch (c.Op)
            {
                case CommandBuffer.Op.SetRenderTarget:
                    _graphics.SetRenderTarget(Resolve(c.A) ?? _graphics.Screen);
                    break;
                case CommandBuffer.Op.Clear:
                    _graphics.Clear(c.ClearDepth, c.ClearColor, c.Color);
                    break;
                case CommandBuffer.Op.DrawRenderer:
                    // A buffer can outlive the renderers recorded in it, so dead ones are skipped.
                    if (c.Renderer is { IsAlive: true } r)
                    {
                        _context.Pass = RenderPassKind.CommandBuffer;
                        _context.OverrideMaterial = c.Material;
                        _context.ShaderPass = c.Pass;
                        _context.SubMesh = c.SubMesh;
                        r.Draw(_context);
                        // Later draws, DrawMesh included, share this pass and would otherwise
                        // inherit the material, shader pass and submesh.
                        _context.OverrideMaterial = null;
                        _context.ShaderPass = -1;
                        _context.SubMesh = -1;
                    }
                    break;
                case CommandBuffer.Op.DrawMesh:
                    _graphics.DrawMesh(c.Mesh!, c.Matrix, c.Material!, c.Pass, _context, c.SubMesh);
                    break;
                case CommandBuffer.Op.Blit:
                    {
                        var src = Resolve(c.A);
                        var dst = Resolve(c.B) ?? _graphics.Screen;
                        if (src is { IsScreen: true })
                        {
                            // The back buffer cannot be sampled: a camera's image is what "current" means here.
                            src = _cameraTarget;
                        }
                        _graphics.Blit(src, dst, c.Material, c.Pass);
                        break;
                    }
                case CommandBuffer.Op.SetGlobalFloat:
                    _graphics.SetGlobalFloat(c.NameId, c.Vector.X);
                    break;
                case CommandBuffer.Op.SetGlobalVector:
                    _graphics.SetGlobalVector(c.NameId, c.Vector);
                    break;
                case CommandBuffer.Op.SetGlobalMatrix:
                    _graphics.SetGlobalMatrix(c.NameId, c.Matrix);
                    break;
                case CommandBuffer.Op.SetGlobalTexture:
                    // The identifier is resolved now, so the global receives the texture itself
                    // and does not follow later changes of the id.
                    _graphics.SetGlobalTexture(c.NameId, Resolve(c.A));
                    break;
                case CommandBuffer.Op.GetTemporary:
                    {
                        var old = Temp(c.NameId);
                        // Temp returns the first match, so an old entry left in the list would
                        // hide the new texture and the id would still lead to the old one.
                        if (old is not null) Release(c.NameId);
                        var rt = _graphics.GetTemporary(Size(c.Width, true), Size(c.Height, false), c.Depth, c.Format);
                        rt.FilterMode = c.Filter;
                        _temps.Add((c.NameId, rt));
                        break;
                    }
                case CommandBuffer.Op.ReleaseTemporary:
                    Release(c.NameId);
                    break;
            }
        }
    }

    /// <summary>
    /// An unknown id does nothing. Returning right after RemoveAt keeps the shifted indices from
    /// mattering.
    /// </summary>
    void Release(int id)
    {
        for (int i = 0; i < _temps.Count; i++)
        {
            if (_temps[i].Id != id) continue;
            _graphics.ReleaseTemporary(_temps[i].Texture);
            _temps.RemoveAt(i);
            return;
        }
    }
}
