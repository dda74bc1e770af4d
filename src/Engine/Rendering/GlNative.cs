/*
 * Gives the renderer its OpenGL calls in two ways: older functions are imported directly from
 * libGL, while newer ones are function pointers that Load looks up by name and keeps in static
 * fields. Many wrappers call Load themselves, but the uniform setters, GenBuffer, BufferData,
 * BufferSubData and VertexAttribPointer use the pointers at once, so a loading call must come
 * before them. On top of the plain wrappers sit helpers that compile and link shaders, list
 * uniforms, create multisampled renderbuffers, query limits and copy between framebuffers. They
 * work on the GL context's shared bindings, and several leave those changed.
 */
using System.Runtime.InteropServices;
using System.Text;

namespace Leverage.Engine.Rendering;

/// <summary>
/// Direct GL calls for what rlgl does not wrap or hides (compile logs, active uniforms, 32-bit indices,
/// float clears, read-back, RG32F). Entry points come from glXGetProcAddress of the context raylib created.
/// Blending stays with rlgl, which caches its blend state.
/// </summary>
static unsafe partial class GlNative
{
    const string Lib = "libGL.so.1";

    /// <summary>
    /// These numbers are fixed by the GL API and must match it exactly. The two buffer bits are
    /// flags for Clear and can be combined: 0x0100 | 0x4000 gives 0x4100, which clears depth and
    /// colour in one call.
    /// </summary>
    public const int DepthBufferBit = 0x0100;
    public const int ColorBufferBit = 0x4000;
    public const int Texture2D = 0x0DE1;
    public const int Texture0 = 0x84C0;
    public const int Rgba = 0x1908;
    public const int Rg = 0x8227;
    public const int Rg32F = 0x8230;
    public const int Float = 0x1406;
    public const int UnsignedByte = 0x1401;
    public const int UnsignedInt = 0x1405;
    public const int DepthComponent = 0x1902;
    public const int Triangles = 0x0004;
    public const int Less = 0x0201, Equal = 0x0202, LEqual = 0x0203, Always = 0x0207;
    public const int ArrayBuffer = 0x8892, ElementArrayBuffer = 0x8893, StaticDraw = 0x88E4, DynamicDraw = 0x88E8;
    public const int VertexShader = 0x8B31, FragmentShader = 0x8B30;
    public const int CompileStatus = 0x8B81, LinkStatus = 0x8B82, InfoLogLength = 0x8B84, ActiveUniforms = 0x8B86;
    public const int TextureCubeMap = 0x8513, SamplerCube = 0x8B60;
    public const int Renderbuffer = 0x8D41, ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, FramebufferTarget = 0x8D40;
    public const int ColorAttachment0 = 0x8CE0, DepthAttachment = 0x8D00, Nearest = 0x2600;
    public const int Rgba8 = 0x8058, Rgba16F = 0x881A, Rgba32F = 0x8814, R32F = 0x822E, DepthComponent16 = 0x81A5, DepthComponent24 = 0x81A6;
    public const int MaxSamples = 0x8D57;
    public const int MaxTextureSize = 0x0D33, MaxViewportDims = 0x0D3A, MaxRenderbufferSize = 0x84E8, Linear = 0x2601;
    public const int Sampler2D = 0x8B5E, Sampler2DShadow = 0x8B62, FloatMat4 = 0x8B5C, FloatVec4 = 0x8B52, FloatVec3 = 0x8B51, FloatVec2 = 0x8B50, IntType = 0x1404, BoolType = 0x8B56;

    [LibraryImport(Lib, EntryPoint = "glXGetProcAddressARB", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint GetProcAddress(string name);

    [LibraryImport(Lib, EntryPoint = "glClearColor")]
    public static partial void ClearColor(float r, float g, float b, float a);

    /// <summary>
    /// GL applies the colour and depth masks to clears too, so a buffer whose writes are masked off
    /// keeps its old content.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "glClear")]
    public static partial void Clear(int mask);

    [LibraryImport(Lib, EntryPoint = "glDepthFunc")]
    public static partial void DepthFunc(int func);

    /// <summary>
    /// A GL boolean is one byte, so the flag is a byte here and in ColorMask: 0 turns writing off,
    /// 1 turns it on.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "glDepthMask")]
    public static partial void DepthMask(byte flag);

    [LibraryImport(Lib, EntryPoint = "glColorMask")]
    public static partial void ColorMask(byte r, byte g, byte b, byte a);

    [LibraryImport(Lib, EntryPoint = "glViewport")]
    public static partial void Viewport(int x, int y, int width, int height);

    /// <summary>
    /// Binds on the texture unit that ActiveTexture selected last, so the unit has to be chosen
    /// first.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "glBindTexture")]
    public static partial void BindTexture(int target, uint id);

    /// <summary>
    /// Works on the texture bound to the target. Null data allocates the level without filling it;
    /// otherwise GL reads width times height pixels laid out as format and type say.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "glTexImage2D")]
    public static partial void TexImage2D(int target, int level, int internalFormat, int width, int height, int border, int format, int type, void* data);

    /// <summary>
    /// Writes the whole level to the pointer without knowing the size of the memory behind it. A 4
    /// by 4 level read as Rgba and UnsignedByte needs 4 * 4 * 4 = 64 bytes.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "glGetTexImage")]
    public static partial void GetTexImage(int target, int level, int format, int type, void* pixels);

    /// <summary>
    /// Reads from the framebuffer bound for reading and writes into the storage the bound texture
    /// already has, so the level must have been allocated before.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "glCopyTexSubImage2D")]
    public static partial void CopyTexSubImage2D(int target, int level, int xoffset, int yoffset, int x, int y, int width, int height);

    /// <summary>Waits until the GPU has finished everything queued (benchmarks measure the whole frame).</summary>
    [LibraryImport(Lib, EntryPoint = "glFinish")]
    public static partial void Finish();

    /// <summary>
    /// The number of integers written depends on the name: MaxViewportDims writes two, MaxSamples
    /// one. The pointer needs room for them.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "glGetIntegerv")]
    public static partial void GetIntegerv(int name, int* value);

    /// <summary>
    /// With an element array buffer bound, the last argument is a byte offset into that buffer
    /// rather than an address.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "glDrawElements")]
    public static partial void DrawElements(int mode, int count, int type, void* indices);

    // Entry points beyond GL 1.x --------------------------------------------------------------------

    static bool _loaded;
    /// <summary>
    /// The pointers are null until Load has run, and calling a null one brings the process down
    /// instead of throwing a catchable GL error. Each signature must match the C function, since
    /// nothing checks it: enums and sizes are int, object names uint, booleans byte.
    /// </summary>
    static delegate* unmanaged<int, uint> _createShader;
    static delegate* unmanaged<uint, int, byte**, int*, void> _shaderSource;
    static delegate* unmanaged<uint, void> _compileShader;
    static delegate* unmanaged<uint, int, int*, void> _getShaderiv;
    static delegate* unmanaged<uint, int, int*, byte*, void> _getShaderInfoLog;
    static delegate* unmanaged<uint, void> _deleteShader;
    static delegate* unmanaged<uint> _createProgram;
    static delegate* unmanaged<uint, uint, void> _attachShader;
    static delegate* unmanaged<uint, uint, byte*, void> _bindAttribLocation;
    static delegate* unmanaged<uint, void> _linkProgram;
    static delegate* unmanaged<uint, int, int*, void> _getProgramiv;
    static delegate* unmanaged<uint, int, int*, byte*, void> _getProgramInfoLog;
    static delegate* unmanaged<uint, void> _deleteProgram;
    static delegate* unmanaged<uint, uint, int, int*, int*, int*, byte*, void> _getActiveUniform;
    static delegate* unmanaged<uint, byte*, int> _getUniformLocation;
    static delegate* unmanaged<uint, void> _useProgram;
    static delegate* unmanaged<int, float, void> _uniform1f;
    static delegate* unmanaged<int, int, void> _uniform1i;
    static delegate* unmanaged<int, int, float*, void> _uniform2fv;
    static delegate* unmanaged<int, int, float*, void> _uniform3fv;
    static delegate* unmanaged<int, int, float*, void> _uniform4fv;
    static delegate* unmanaged<int, int, byte, float*, void> _uniformMatrix4fv;
    static delegate* unmanaged<int, void> _activeTexture;
    static delegate* unmanaged<int, uint*, void> _genVertexArrays;
    static delegate* unmanaged<int, uint*, void> _deleteVertexArrays;
    static delegate* unmanaged<uint, void> _bindVertexArray;
    static delegate* unmanaged<int, uint*, void> _genBuffers;
    static delegate* unmanaged<int, uint*, void> _deleteBuffers;
    static delegate* unmanaged<int, uint, void> _bindBuffer;
    static delegate* unmanaged<int, nint, void*, int, void> _bufferData;
    static delegate* unmanaged<int, nint, nint, void*, void> _bufferSubData;
    static delegate* unmanaged<uint, int, int, byte, int, nint, void> _vertexAttribPointer;
    static delegate* unmanaged<uint, void> _enableVertexAttribArray;
    static delegate* unmanaged<int, uint*, void> _genRenderbuffers;
    static delegate* unmanaged<int, uint*, void> _deleteRenderbuffers;
    static delegate* unmanaged<int, uint, void> _bindRenderbuffer;
    static delegate* unmanaged<uint, byte> _isTexture, _isFramebuffer, _isBuffer, _isVertexArray;
    static delegate* unmanaged<int, int, int, int, int, void> _renderbufferStorageMultisample;
    static delegate* unmanaged<int, int, int, uint, void> _framebufferRenderbuffer;
    static delegate* unmanaged<int, uint, void> _bindFramebuffer;
    static delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void> _blitFramebuffer;

    static void Load()
    {
        if (_loaded) return;
        _createShader = (delegate* unmanaged<int, uint>)Proc("glCreateShader");
        _shaderSource = (delegate* unmanaged<uint, int, byte**, int*, void>)Proc("glShaderSource");
        _compileShader = (delegate* unmanaged<uint, void>)Proc("glCompileShader");
        _getShaderiv = (delegate* unmanaged<uint, int, int*, void>)Proc("glGetShaderiv");
        _getShaderInfoLog = (delegate* unmanaged<uint, int, int*, byte*, void>)Proc("glGetShaderInfoLog");
        _deleteShader = (delegate* unmanaged<uint, void>)Proc("glDeleteShader");
        _createProgram = (delegate* unmanaged<uint>)Proc("glCreateProgram");
        _attachShader = (delegate* unmanaged<uint, uint, void>)Proc("glAttachShader");
        _bindAttribLocation = (delegate* unmanaged<uint, uint, byte*, void>)Proc("glBindAttribLocation");
        _linkProgram = (delegate* unmanaged<uint, void>)Proc("glLinkProgram");
        _getProgramiv = (delegate* unmanaged<uint, int, int*, void>)Proc("glGetProgramiv");
        _getProgramInfoLog = (delegate* unmanaged<uint, int, int*, byte*, void>)Proc("glGetProgramInfoLog");
        _deleteProgram = (delegate* unmanaged<uint, void>)Proc("glDeleteProgram");
        _isTexture = (delegate* unmanaged<uint, byte>)Proc("glIsTexture");
        _isFramebuffer = (delegate* unmanaged<uint, byte>)Proc("glIsFramebuffer");
        _isBuffer = (delegate* unmanaged<uint, byte>)Proc("glIsBuffer");
        _isVertexArray = (delegate* unmanaged<uint, byte>)Proc("glIsVertexArray");
        _getActiveUniform = (delegate* unmanaged<uint, uint, int, int*, int*, int*, byte*, void>)Proc("glGetActiveUniform");
        _getUniformLocation = (delegate* unmanaged<uint, byte*, int>)Proc("glGetUniformLocation");
        _useProgram = (delegate* unmanaged<uint, void>)Proc("glUseProgram");
        _uniform1f = (delegate* unmanaged<int, float, void>)Proc("glUniform1f");
        _uniform1i = (delegate* unmanaged<int, int, void>)Proc("glUniform1i");
        _uniform2fv = (delegate* unmanaged<int, int, float*, void>)Proc("glUniform2fv");
        _uniform3fv = (delegate* unmanaged<int, int, float*, void>)Proc("glUniform3fv");
        _uniform4fv = (delegate* unmanaged<int, int, float*, void>)Proc("glUniform4fv");
        _uniformMatrix4fv = (delegate* unmanaged<int, int, byte, float*, void>)Proc("glUniformMatrix4fv");
        _activeTexture = (delegate* unmanaged<int, void>)Proc("glActiveTexture");
        _genVertexArrays = (delegate* unmanaged<int, uint*, void>)Proc("glGenVertexArrays");
        _deleteVertexArrays = (delegate* unmanaged<int, uint*, void>)Proc("glDeleteVertexArrays");
        _bindVertexArray = (delegate* unmanaged<uint, void>)Proc("glBindVertexArray");
        _genBuffers = (delegate* unmanaged<int, uint*, void>)Proc("glGenBuffers");
        _deleteBuffers = (delegate* unmanaged<int, uint*, void>)Proc("glDeleteBuffers");
        _bindBuffer = (delegate* unmanaged<int, uint, void>)Proc("glBindBuffer");
        _bufferData = (delegate* unmanaged<int, nint, void*, int, void>)Proc("glBufferData");
        _bufferSubData = (delegate* unmanaged<int, nint, nint, void*, void>)Proc("glBufferSubData");
        _vertexAttribPointer = (delegate* unmanaged<uint, int, int, byte, int, nint, void>)Proc("glVertexAttribPointer");
        _enableVertexAttribArray = (delegate* unmanaged<uint, void>)Proc("glEnableVertexAttribArray");
        _genRenderbuffers = (delegate* unmanaged<int, uint*, void>)Proc("glGenRenderbuffers");
        _deleteRenderbuffers = (delegate* unmanaged<int, uint*, void>)Proc("glDeleteRenderbuffers");
        _bindRenderbuffer = (delegate* unmanaged<int, uint, void>)Proc("glBindRenderbuffer");
        _renderbufferStorageMultisample = (delegate* unmanaged<int, int, int, int, int, void>)Proc("glRenderbufferStorageMultisample");
        _framebufferRenderbuffer = (delegate* unmanaged<int, int, int, uint, void>)Proc("glFramebufferRenderbuffer");
        _bindFramebuffer = (delegate* unmanaged<int, uint, void>)Proc("glBindFramebuffer");
        _blitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void>)Proc("glBlitFramebuffer");
        // Set last, so if Proc throws halfway the next call to Load starts again from the top
        // instead of taking a partly filled table as complete.
        _loaded = true;
    }

    /// <summary>
    /// Stops at load time with the name of the missing function, rather than letting a null pointer
    /// be called later.
    /// </summary>
    static nint Proc(string name)
    {
        nint p = GetProcAddress(name);
        if (p == 0) throw new InvalidOperationException($"The GL driver does not provide {name}; a GL 3.3 context is required.");
        return p;
    }

    // Shaders ----------------------------------------------------------------------------------------

    /// <summary>Compiles one stage; returns 0 and the driver's log when it fails.</summary>
    public static uint CompileShader(string source, int stage, out string log)
    {
        Load();
        uint id = _createShader(stage);
        // The bytes have no terminator, so the exact byte length goes to GL with them. It can
        // exceed the character count when the source holds non-ASCII text.
        byte[] bytes = Encoding.UTF8.GetBytes(source);
        fixed (byte* p = bytes)
        {
            byte* ptr = p;
            int len = bytes.Length;
            _shaderSource(id, 1, &ptr, &len);
        }
        _compileShader(id);
        int ok;
        _getShaderiv(id, CompileStatus, &ok);
        // The log belongs to the shader object, so it must be read before the failed shader is
        // deleted below.
        log = ok != 0 ? "" : ShaderLog(id);
        if (ok != 0) return id;
        _deleteShader(id);
        return 0;
    }

    /// <summary>
    /// Reads the log in two steps, length first. GL's length counts the terminator, so 1 or less
    /// means no text. The second call overwrites len with the characters written, without the
    /// terminator: a 20-character message reports 21, gets a 21-byte buffer and leaves len at 20.
    /// </summary>
    static string ShaderLog(uint id)
    {
        int len;
        _getShaderiv(id, InfoLogLength, &len);
        if (len <= 1) return "(the driver gave no message)";
        var buf = new byte[len];
        fixed (byte* b = buf) _getShaderInfoLog(id, len, &len, b);
        return Encoding.UTF8.GetString(buf, 0, Math.Max(0, len)).Trim();
    }

    /// <summary>Links a program with raylib's attribute names bound to fixed locations; 0 and the log on failure.</summary>
    public static uint LinkProgram(uint vs, uint fs, out string log)
    {
        Load();
        uint program = _createProgram();
        _attachShader(program, vs);
        _attachShader(program, fs);
        // Attribute locations take effect at link time, so these calls must come before the link.
        // They tie the shader's input names to the location numbers that Mesh defines.
        BindAttrib(program, Mesh.PositionLocation, "vertexPosition");
        BindAttrib(program, Mesh.TexCoordLocation, "vertexTexCoord");
        BindAttrib(program, Mesh.NormalLocation, "vertexNormal");
        BindAttrib(program, Mesh.ColorLocation, "vertexColor");
        _linkProgram(program);
        // Both shaders are given up here whether or not the link worked, so the caller must not
        // use or delete vs and fs afterwards. GL keeps them alive while they are attached and
        // drops them with the program.
        _deleteShader(vs);
        _deleteShader(fs);
        int ok;
        _getProgramiv(program, LinkStatus, &ok);
        if (ok != 0)
        {
            log = "";
            return program;
        }
        int len;
        _getProgramiv(program, InfoLogLength, &len);
        // At least one byte, because pinning an empty array gives a null pointer. With no text
        // written, len is 0 and the fallback message is used.
        var buf = new byte[Math.Max(len, 1)];
        fixed (byte* b = buf) _getProgramInfoLog(program, buf.Length, &len, b);
        log = len > 0 ? Encoding.UTF8.GetString(buf, 0, len).Trim() : "(the driver gave no message)";
        _deleteProgram(program);
        return 0;
    }

    /// <summary>
    /// GL expects a C string, hence the added terminator. It copies the name, so the array needs to
    /// stay pinned just for the call.
    /// </summary>
    static void BindAttrib(uint program, uint location, string name)
    {
        byte[] b = Encoding.ASCII.GetBytes(name + "\0");
        fixed (byte* p = b) _bindAttribLocation(program, location, p);
    }

    /// <summary>True while <paramref name="name"/> stands for a texture in the driver (tests: was it freed?).</summary>
    public static bool IsTexture(uint name)
    {
        Load();
        // GL counts a generated name as a texture once it has been bound, so a name never bound
        // gives false as well.
        return _isTexture(name) != 0;
    }

    /// <summary>True while <paramref name="name"/> stands for a framebuffer in the driver (tests: was it freed?).</summary>
    public static bool IsFramebuffer(uint name)
    {
        Load();
        return _isFramebuffer(name) != 0;
    }

    /// <summary>True while <paramref name="name"/> stands for a buffer in the driver (tests: was it freed?).</summary>
    public static bool IsBuffer(uint name)
    {
        Load();
        return _isBuffer(name) != 0;
    }

    /// <summary>True while <paramref name="name"/> stands for a vertex array in the driver (tests: was it freed?).</summary>
    public static bool IsVertexArray(uint name)
    {
        Load();
        return _isVertexArray(name) != 0;
    }

    /// <summary>
    /// GL ignores 0, and a program still in use is only marked and goes away once it is no longer
    /// current.
    /// </summary>
    public static void DeleteProgram(uint program)
    {
        Load();
        _deleteProgram(program);
    }

    /// <summary>The active uniforms of a linked program: name (array suffix removed), GL type, array size, location.</summary>
    public static List<(string Name, int Type, int Size, int Location)> ActiveUniformsOf(uint program)
    {
        Load();
        int count;
        // An array counts as one uniform, and uniforms the linker dropped as unused are not
        // counted, so a name declared in the source can be missing from the list.
        _getProgramiv(program, ActiveUniforms, &count);
        var list = new List<(string, int, int, int)>(count);
        // One buffer serves all the names. It has room for 255 characters and the terminator, and
        // GL cuts longer names to fit.
        var buf = new byte[256];
        for (uint i = 0; i < count; i++)
        {
            int len, size, type;
            fixed (byte* b = buf)
            {
                _getActiveUniform(program, i, buf.Length, &len, &size, &type, b);
                string name = Encoding.ASCII.GetString(buf, 0, len);
                // GL reports an array as, say, "weights[0]" with its element count in size. The
                // list then holds "weights", while the lookup below uses the full name.
                int bracket = name.IndexOf('[');
                string plain = bracket >= 0 ? name[..bracket] : name;
                // An array's location is that of its first element.
                byte[] nb = Encoding.ASCII.GetBytes(name + "\0");
                int loc;
                // The result is -1 for uniforms without a location of their own, such as members
                // of a uniform block, and they stay in the list with that value.
                fixed (byte* n = nb) loc = _getUniformLocation(program, n);
                list.Add((plain, type, size, loc));
            }
        }
        return list;
    }

    /// <summary>
    /// The uniform setters below write to the program made current here, so this comes first. It
    /// also loads the pointers they use without checking.
    /// </summary>
    public static void UseProgram(uint program)
    {
        Load();
        _useProgram(program);
    }

    /// <summary>
    /// The overload must fit the uniform's GLSL type, and the argument's C# type picks it: 1f comes
    /// here, 1 goes to the int version. GL silently ignores a location of -1.
    /// </summary>
    public static void Uniform1(int loc, float v) => _uniform1f(loc, v);

    /// <summary>
    /// Also sets samplers, whose value is the index of a texture unit (0, 1, 2), not a texture name
    /// or a Texture0 constant.
    /// </summary>
    public static void Uniform1(int loc, int v) => _uniform1i(loc, v);

    /// <summary>
    /// In this and the next two setters count is in vectors, not floats: here a count of 3 reads 6
    /// floats from v.
    /// </summary>
    public static void Uniform2(int loc, float* v, int count = 1) => _uniform2fv(loc, count, v);

    public static void Uniform3(int loc, float* v, int count = 1) => _uniform3fv(loc, count, v);

    public static void Uniform4(int loc, float* v, int count = 1) => _uniform4fv(loc, count, v);

    /// <summary>Uploads System.Numerics matrices as they lie in memory: GLSL <c>m * v</c> then equals the row-vector product <c>v × M</c>.</summary>
    public static void UniformMatrix(int loc, float* m, int count = 1) => _uniformMatrix4fv(loc, count, 0, m);

    /// <summary>
    /// Takes a plain index and adds the GL base, so unit 2 becomes 0x84C0 + 2 = 0x84C2.
    /// </summary>
    public static void ActiveTexture(int unit)
    {
        Load();
        _activeTexture(Texture0 + unit);
    }

    // Buffers ----------------------------------------------------------------------------------------

    public static uint GenVertexArray()
    {
        Load();
        uint id;
        _genVertexArrays(1, &id);
        return id;
    }

    public static void DeleteVertexArray(uint id)
    {
        Load();
        _deleteVertexArrays(1, &id);
    }

    /// <summary>
    /// The bound vertex array records the attribute layout and the element buffer, so bind it
    /// before setting those up. Binding 0 detaches it and protects it from later changes.
    /// </summary>
    public static void BindVertexArray(uint id)
    {
        Load();
        _bindVertexArray(id);
    }

    /// <summary>
    /// Uses the pointer without loading it, so a call that loads, such as GenVertexArray, must have
    /// run before.
    /// </summary>
    public static uint GenBuffer()
    {
        uint id;
        _genBuffers(1, &id);
        return id;
    }

    /// <summary>
    /// GL takes an array of names; the address of the parameter serves as an array of one. A name
    /// of 0 is ignored.
    /// </summary>
    public static void DeleteBuffer(uint id)
    {
        Load();
        _deleteBuffers(1, &id);
    }

    /// <summary>
    /// An element array binding is stored in the current vertex array, while an ArrayBuffer binding
    /// is not and is read when VertexAttribPointer runs.
    /// </summary>
    public static void BindBuffer(int target, uint id)
    {
        Load();
        _bindBuffer(target, id);
    }

    /// <summary>
    /// Replaces the whole storage of the buffer bound to the target; size is in bytes. Null data
    /// reserves the space without filling it.
    /// </summary>
    public static void BufferData(int target, nint size, void* data, int usage) => _bufferData(target, size, data, usage);

    /// <summary>
    /// Overwrites part of storage that BufferData has already created. Offset plus size, both in
    /// bytes, must stay within it, or GL reports an error and changes nothing.
    /// </summary>
    public static void BufferSubData(int target, nint offset, nint size, void* data) => _bufferSubData(target, offset, size, data);

    /// <summary>
    /// Takes its data from the buffer bound to ArrayBuffer at this moment, starting at a byte
    /// offset. Here size is the number of components, and a stride of 0 means tightly packed. With
    /// normalized set, an unsigned byte of 255 reaches the shader as 1.0; without it, as 255.0.
    /// </summary>
    public static void VertexAttribPointer(uint index, int size, int type, bool normalized, int stride, nint offset) =>
        _vertexAttribPointer(index, size, type, normalized ? (byte)1 : (byte)0, stride, offset);

    /// <summary>
    /// The switch belongs to the bound vertex array. An attribute left disabled gives the same
    /// constant value to each vertex.
    /// </summary>
    public static void EnableVertexAttribArray(uint index)
    {
        Load();
        _enableVertexAttribArray(index);
    }

    // Multisampled targets ---------------------------------------------------------------------------

    /// <summary>The most samples per pixel a multisampled target can have.</summary>
    public static int MaxSampleCount()
    {
        int n;
        GetIntegerv(MaxSamples, &n);
        return n;
    }

    /// <summary>A multisampled renderbuffer of <paramref name="internalFormat"/>, attached to the bound framebuffer.</summary>
    public static uint MultisampledRenderbuffer(int samples, int internalFormat, int width, int height, int attachment)
    {
        Load();
        uint id;
        _genRenderbuffers(1, &id);
        _bindRenderbuffer(Renderbuffer, id);
        _renderbufferStorageMultisample(Renderbuffer, samples, internalFormat, width, height);
        _bindRenderbuffer(Renderbuffer, 0);
        // The attachment goes to the framebuffer bound right now, so the caller binds that first.
        // The caller also owns the returned name and frees it with DeleteRenderbuffer. Attachments
        // of one framebuffer need the same sample count to be complete.
        _framebufferRenderbuffer(FramebufferTarget, attachment, Renderbuffer, id);
        return id;
    }

    /// <summary>
    /// GL detaches the renderbuffer from the currently bound framebuffer only, so other
    /// framebuffers using it should be dealt with separately.
    /// </summary>
    public static void DeleteRenderbuffer(uint id)
    {
        Load();
        _deleteRenderbuffers(1, &id);
    }

    /// <summary>
    /// FramebufferTarget sets both the read and the draw binding, while ReadFramebuffer and
    /// DrawFramebuffer set one each. Id 0 is the window's own framebuffer.
    /// </summary>
    public static void BindFramebuffer(int target, uint id)
    {
        Load();
        _bindFramebuffer(target, id);
    }

    /// <summary>The largest side of a texture, a renderbuffer and a viewport this GL takes: the smallest of the three.</summary>
    public static int MaxDrawingSide()
    {
        int texture = 0, renderbuffer = 0;
        // This query writes a width and a height, so it needs two integers. They start at 0 like
        // the others, so a query that writes nothing makes the result 0.
        int* viewport = stackalloc int[2];
        viewport[0] = viewport[1] = 0;
        GetIntegerv(MaxTextureSize, &texture);
        GetIntegerv(MaxRenderbufferSize, &renderbuffer);
        GetIntegerv(MaxViewportDims, viewport);
        // For example, limits of 16384 for textures, 8192 for renderbuffers and 32768 by 32768 for
        // viewports give 8192, a side that fits each of them.
        return Math.Min(Math.Min(texture, renderbuffer), Math.Min(viewport[0], viewport[1]));
    }

    /// <summary>The bits of depth the window's back buffer has (0 without a depth buffer, or when GL will not say); binds the back buffer.</summary>
    public static int BackBufferDepthBits()
    {
        Load();
        // GL_DEPTH_BITS of the bound framebuffer: Mesa answers the attachment query for the window's own
        // framebuffer with an error, and this one rightly (raylib makes a compatibility context).
        const int depthBits = 0x0D56;
        int bits = 0;
        // The query answers for the bound framebuffer, so the window's must be bound first. The
        // earlier binding is not restored, and callers have to rebind their own target.
        _bindFramebuffer(FramebufferTarget, 0);
        GetIntegerv(depthBits, &bits);
        return bits;
    }

    /// <summary>Copies the colour of one framebuffer into another of another size, filtered (a drawing scaled to the window).</summary>
    public static void BlitScaled(uint from, int fromWidth, int fromHeight, uint to, int toWidth, int toHeight)
    {
        Load();
        // Both bindings stay changed after the copy, so a caller that goes on drawing must bind
        // its target again.
        _bindFramebuffer(ReadFramebuffer, from);
        _bindFramebuffer(DrawFramebuffer, to);
        // Linear filtering is allowed for colour but not for depth, so the mask names colour
        // alone. GL refuses to scale a multisampled source, so such a drawing has to go through
        // BlitColor first.
        _blitFramebuffer(0, 0, fromWidth, fromHeight, 0, 0, toWidth, toHeight, ColorBufferBit, Linear);
    }

    /// <summary>Resolves (or copies) the colour of one framebuffer into another of the same size.</summary>
    public static void BlitColor(uint from, uint to, int width, int height)
    {
        Load();
        _bindFramebuffer(ReadFramebuffer, from);
        _bindFramebuffer(DrawFramebuffer, to);
        // Equal rectangles are what GL requires for resolving samples, and Nearest suffices
        // because no pixel is scaled. As in BlitScaled, the read and draw bindings stay on from
        // and to.
        _blitFramebuffer(0, 0, width, height, 0, 0, width, height, ColorBufferBit, Nearest);
    }
}
