using System.Runtime.InteropServices;

namespace GearHawks.Engine.Desktop;

/// <summary>
/// The few GL entry points raylib's drawing layer does not wrap (3D textures, binding extra texture units), taken
/// from raylib's own GL loader, which exports the function pointers it loaded for the window's context.
/// </summary>
internal static unsafe class GlExtras
{
    public const uint Texture2D = 0x0DE1;
    public const uint Texture3D = 0x806F;
    public const uint Texture0 = 0x84C0;

    private const uint TextureMinFilter = 0x2801, TextureMagFilter = 0x2800, Linear = 0x2601;
    private const uint WrapS = 0x2802, WrapT = 0x2803, WrapR = 0x8072, ClampToEdge = 0x812F, Repeat = 0x2901;
    private const uint Rgba8 = 0x8058, Rgba = 0x1908, UnsignedByte = 0x1401;
    private const uint UnpackAlignment = 0x0CF5;
    private const uint CompareMode = 0x884C, CompareFunc = 0x884D, CompareRefToTexture = 0x884E, LessOrEqual = 0x0203;

    private static bool _loaded;
    private static delegate* unmanaged<int, uint*, void> _genTextures;
    private static delegate* unmanaged<int, uint*, void> _deleteTextures;
    private static delegate* unmanaged<uint, uint, void> _bindTexture;
    private static delegate* unmanaged<uint, uint, int, void> _texParameteri;
    private static delegate* unmanaged<uint, int, int, int, int, int, int, uint, uint, void*, void> _texImage3D;
    private static delegate* unmanaged<uint, void> _activeTexture;
    private static delegate* unmanaged<uint, int, void> _pixelStorei;
    private static delegate* unmanaged<void> _finish;
    private static delegate* unmanaged<uint, uint, int*, void> _getProgramiv;
    private static delegate* unmanaged<uint, uint, int, int*, int*, uint*, byte*, void> _getActiveUniform;
    private static delegate* unmanaged<uint, int, float*, void> _getUniformfv;
    private static delegate* unmanaged<uint, int, int*, void> _getUniformiv;

    /// <summary>Whether the entry points were found (after the window's GL context exists).</summary>
    public static bool Available
    {
        get
        {
            if (!_loaded) Load();
            return _texImage3D != null && _bindTexture != null && _activeTexture != null && _genTextures != null;
        }
    }

    /// <summary>
    /// Reads the entry points again: each new window's GL context fills the loader's pointers anew, and one kept from
    /// a closed window's context may no longer be valid. The backend calls this when it is made for a window.
    /// </summary>
    public static void Reload() => Load();

    private static void Load()
    {
        _loaded = true;
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out var lib)) return;
        _genTextures = (delegate* unmanaged<int, uint*, void>)Pointer(lib, "glad_glGenTextures");
        _deleteTextures = (delegate* unmanaged<int, uint*, void>)Pointer(lib, "glad_glDeleteTextures");
        _bindTexture = (delegate* unmanaged<uint, uint, void>)Pointer(lib, "glad_glBindTexture");
        _texParameteri = (delegate* unmanaged<uint, uint, int, void>)Pointer(lib, "glad_glTexParameteri");
        _texImage3D = (delegate* unmanaged<uint, int, int, int, int, int, int, uint, uint, void*, void>)Pointer(lib, "glad_glTexImage3D");
        _activeTexture = (delegate* unmanaged<uint, void>)Pointer(lib, "glad_glActiveTexture");
        _pixelStorei = (delegate* unmanaged<uint, int, void>)Pointer(lib, "glad_glPixelStorei");
        _finish = (delegate* unmanaged<void>)Pointer(lib, "glad_glFinish");
        _getProgramiv = (delegate* unmanaged<uint, uint, int*, void>)Pointer(lib, "glad_glGetProgramiv");
        _getActiveUniform = (delegate* unmanaged<uint, uint, int, int*, int*, uint*, byte*, void>)Pointer(lib, "glad_glGetActiveUniform");
        _getUniformfv = (delegate* unmanaged<uint, int, float*, void>)Pointer(lib, "glad_glGetUniformfv");
        _getUniformiv = (delegate* unmanaged<uint, int, int*, void>)Pointer(lib, "glad_glGetUniformiv");
    }

    // The loader exports variables that hold the function pointers, not the functions themselves.
    private static void* Pointer(IntPtr lib, string name)
        => NativeLibrary.TryGetExport(lib, name, out var slot) && slot != IntPtr.Zero ? *(void**)slot : null;

    /// <summary>Uploads RGBA8 texels (x fastest, then y, then z) as a linearly filtered 3D texture.</summary>
    public static uint CreateTexture3D(int width, int height, int depth, ReadOnlySpan<byte> rgba, bool clamp)
    {
        uint id;
        _genTextures(1, &id);
        _bindTexture(Texture3D, id);
        _texParameteri(Texture3D, TextureMinFilter, (int)Linear);
        _texParameteri(Texture3D, TextureMagFilter, (int)Linear);
        int wrap = (int)(clamp ? ClampToEdge : Repeat);
        _texParameteri(Texture3D, WrapS, wrap);
        _texParameteri(Texture3D, WrapT, wrap);
        _texParameteri(Texture3D, WrapR, wrap);
        if (_pixelStorei != null) _pixelStorei(UnpackAlignment, 1);
        fixed (byte* p = rgba) _texImage3D(Texture3D, 0, (int)Rgba8, width, height, depth, 0, Rgba, UnsignedByte, p);
        _bindTexture(Texture3D, 0);
        return id;
    }

    /// <summary>Waits until the GL has done everything asked of it so far (for timing stages only).</summary>
    public static void Finish()
    {
        if (!_loaded) Load();
        if (_finish != null) _finish();
    }

    /// <summary>
    /// Makes a depth texture answer <c>sampler2DShadow</c> look-ups: each one compares against the four nearest
    /// texels and blends the results, so one look-up gives a soft edge.
    /// </summary>
    public static void MakeShadowSampler(uint id)
    {
        if (!Available || _texParameteri == null) return;
        _bindTexture(Texture2D, id);
        _texParameteri(Texture2D, CompareMode, (int)CompareRefToTexture);
        _texParameteri(Texture2D, CompareFunc, (int)LessOrEqual);
        _texParameteri(Texture2D, TextureMinFilter, (int)Linear);
        _texParameteri(Texture2D, TextureMagFilter, (int)Linear);
        _texParameteri(Texture2D, WrapS, (int)ClampToEdge);
        _texParameteri(Texture2D, WrapT, (int)ClampToEdge);
        _bindTexture(Texture2D, 0);
    }

    /// <summary>Whether a program's uniforms can be listed and read back.</summary>
    public static bool CanReadUniforms
    {
        get
        {
            if (!_loaded) Load();
            return _getProgramiv != null && _getActiveUniform != null && _getUniformfv != null && _getUniformiv != null;
        }
    }

    /// <summary>The number of active uniforms of a linked program.</summary>
    public static int ActiveUniformCount(uint program)
    {
        const uint activeUniforms = 0x8B86;
        int n = 0;
        _getProgramiv(program, activeUniforms, &n);
        return n;
    }

    /// <summary>The name (arrays without their "[0]") and GL type of a program's active uniform.</summary>
    public static (string Name, uint Type) ActiveUniform(uint program, uint index)
    {
        byte* name = stackalloc byte[128];
        int length = 0, size = 0;
        uint type = 0;
        _getActiveUniform(program, index, 128, &length, &size, &type, name);
        var text = System.Text.Encoding.ASCII.GetString(name, Math.Clamp(length, 0, 127));
        if (text.EndsWith("[0]", StringComparison.Ordinal)) text = text[..^3];
        return (text, type);
    }

    /// <summary>Reads a uniform's current value as floats (up to 16).</summary>
    public static void GetUniform(uint program, int location, float* values) => _getUniformfv(program, location, values);

    /// <summary>Reads a uniform's current value as integers (up to 4; samplers give their unit).</summary>
    public static void GetUniform(uint program, int location, int* values) => _getUniformiv(program, location, values);

    public static void DeleteTexture(uint id)
    {
        if (id != 0 && _deleteTextures != null) _deleteTextures(1, &id);
    }

    /// <summary>Binds a texture of the given kind to a unit, leaving unit 0 active for raylib's own drawing.</summary>
    public static void Bind(uint unit, uint target, uint id)
    {
        _activeTexture(Texture0 + unit);
        _bindTexture(target, id);
        _activeTexture(Texture0);
    }
}
