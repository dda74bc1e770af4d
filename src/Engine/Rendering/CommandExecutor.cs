using System.Numerics;

namespace Leverage.Engine.Rendering;

/// <summary>Replays command buffers for one camera render (or one immediate execution) and owns their temporaries.</summary>
internal sealed class CommandExecutor
{
    readonly List<(int Id, RenderTexture Texture)> _temps = new();
    readonly CameraPass _context = new();
    Camera? _camera;
    RenderTexture? _cameraTarget;

    /// <summary>The executor of the camera rendering now, if any.</summary>
    public static CommandExecutor? Current { get; private set; }

    public static CommandExecutor Standalone { get; } = new();

    CommandExecutor? _previous;

    public void Begin(Camera? camera, RenderTexture? cameraTarget = null, CameraPass? context = null)
    {
        _previous = Current;
        Current = this;
        _camera = camera;
        _cameraTarget = cameraTarget;
        if (context is not null)
        {
            _context.Camera = context.Camera;
            _context.View = context.View;
            _context.Projection = context.Projection;
            _context.ViewProjection = context.ViewProjection;
            _context.CameraPosition = context.CameraPosition;
            _context.CameraRight = context.CameraRight;
            _context.CameraUp = context.CameraUp;
            _context.CameraForward = context.CameraForward;
        }
        else
        {
            _context.View = Graphics.View;
            _context.Projection = Graphics.Projection;
            _context.ViewProjection = Graphics.ViewProjection;
            if (Camera.Main is { } main) _context.Camera = main;
        }
    }

    /// <summary>Frees the temporaries the buffers left.</summary>
    public void End()
    {
        for (int i = 0; i < _temps.Count; i++) RenderTexture.ReleaseTemporary(_temps[i].Texture);
        _temps.Clear();
        Current = _previous;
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

    RenderTexture? Resolve(in RenderTargetIdentifier t)
    {
        switch (t.Kind)
        {
            case 0:
                return t.Texture;
            case 1:
                return Temp(t.NameId) ?? Shader.GetGlobalTextureById(t.NameId) as RenderTexture;
            default:
                return t.Builtin switch
                {
                    BuiltinRenderTextureType.CurrentActive => Graphics.ActiveTarget,
                    BuiltinRenderTextureType.CameraTarget => _cameraTarget ?? Graphics.ActiveTarget,
                    _ => null,
                };
        }
    }

    int Size(int asked, bool width)
    {
        if (asked > 0) return asked;
        int full = _camera is not null ? (width ? _camera.PixelWidth : _camera.PixelHeight) : (width ? Graphics.ActiveTarget.Width : Graphics.ActiveTarget.Height);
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
                    Graphics.SetRenderTarget(Resolve(c.A) ?? RenderTexture.Screen);
                    break;
                case CommandBuffer.Op.Clear:
                    Graphics.Clear(c.ClearDepth, c.ClearColor, c.Color);
                    break;
                case CommandBuffer.Op.DrawRenderer:
                    if (c.Renderer is { IsAlive: true } r)
                    {
                        _context.Pass = RenderPassKind.CommandBuffer;
                        _context.OverrideMaterial = c.Material;
                        _context.ShaderPass = c.Pass;
                        r.Draw(_context);
                        _context.OverrideMaterial = null;
                        _context.ShaderPass = -1;
                    }
                    break;
                case CommandBuffer.Op.DrawMesh:
                    Graphics.DrawMesh(c.Mesh!, c.Matrix, c.Material!, c.Pass, _context);
                    break;
                case CommandBuffer.Op.Blit:
                    {
                        var src = Resolve(c.A);
                        var dst = Resolve(c.B) ?? RenderTexture.Screen;
                        if (src is { IsScreen: true })
                        {
                            // The back buffer cannot be sampled: a camera's image is what "current" means here.
                            src = _cameraTarget;
                        }
                        Graphics.Blit(src, dst, c.Material, c.Pass);
                        break;
                    }
                case CommandBuffer.Op.SetGlobalFloat:
                    Shader.SetGlobalFloat(c.NameId, c.Vector.X);
                    break;
                case CommandBuffer.Op.SetGlobalVector:
                    Shader.SetGlobalVector(c.NameId, c.Vector);
                    break;
                case CommandBuffer.Op.SetGlobalMatrix:
                    Shader.SetGlobalMatrix(c.NameId, c.Matrix);
                    break;
                case CommandBuffer.Op.SetGlobalTexture:
                    Shader.SetGlobalTexture(c.NameId, Resolve(c.A));
                    break;
                case CommandBuffer.Op.GetTemporary:
                    {
                        var old = Temp(c.NameId);
                        if (old is not null) Release(c.NameId);
                        var rt = RenderTexture.GetTemporary(Size(c.Width, true), Size(c.Height, false), c.Depth, c.Format);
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

    void Release(int id)
    {
        for (int i = 0; i < _temps.Count; i++)
        {
            if (_temps[i].Id != id) continue;
            RenderTexture.ReleaseTemporary(_temps[i].Texture);
            _temps.RemoveAt(i);
            return;
        }
    }

    internal static Matrix4x4 Identity => Matrix4x4.Identity;
}
