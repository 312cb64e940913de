using System.Text;
using GearHawks.Engine.Scripting;
using GearHawks.Game;

namespace GearHawks.Fuzz;

/// <summary>
/// The script module loader as the game sets it up: the host's searcher, the game's loader (the asset map, the cached
/// bytes, the XXTEA decryption) and the lockdown that leaves only that searcher. Each input is the encrypted bytes of
/// one module; the searcher finds, decrypts and compiles it, and the module is never run (an input may well decrypt
/// to a loop). A compile or decrypt failure is the loader's own answer; what must never happen is an exception out of
/// the loader, a precompiled chunk accepted, or a searcher other than the game's own.
/// </summary>
internal static class ModuleTarget
{
    public const string Key = "fuzzkey000013";
    private const string Module = "Fuzz.Module";

    private const string Search = """
        local searchers = package.searchers
        if #searchers ~= 2 or package.cpath ~= '' or package.loadlib ~= nil then error('lockdown undone', 0) end
        local ok, found, extra = pcall(searchers[2], 'Fuzz.Module')
        if ok and type(found) == 'function' then
          local info = debug.getinfo(found, 'S')
          if info.what ~= 'main' or info.source ~= '@Lua/Fuzz/Module.lua' then error('odd chunk ' .. tostring(info.source), 0) end
        end
        """;

    private static LuaHost? _host;
    private static readonly Source Scripts = new();

    public static void Run(byte[] data)
    {
        Scripts.Bytes = data;
        var host = _host ??= Open();
        try { host.DoString(Search, "=fuzz"); }
        catch (LuaException e) { throw new InvalidOperationException("module loader: " + e.Message, e); }
        // The loader logs each refusal for the error report; a long run must not keep them.
        Logger.ClearPending();
    }

    private static LuaHost Open()
    {
        XLuaManager.Settings = new XLuaSettings { LuaKey = Key };
        XLuaManager.ScriptSource = Scripts;
        var host = new LuaHost();
        host.DoString("""
            local searchers = package.searchers
            for i = #searchers, 3, -1 do searchers[i] = nil end
            package.cpath = ''
            package.loadlib = nil
            """, "=lockdown");
        host.AddLoader(XLuaManager.CustomLoader, XLuaManager.luaAssetbundleAssetName + "/");
        return host;
    }

    /// <summary>Seeds: the demo scripts encrypted with the fuzz key, and a few chunks the loader must refuse.</summary>
    public static IEnumerable<(string Name, byte[] Bytes)> Seeds(string scripts)
    {
        foreach (var file in Directory.EnumerateFiles(scripts, "*.lua", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var text = File.ReadAllBytes(file);
            if (text.Length <= 6 * 1024) yield return (Path.GetFileNameWithoutExtension(file) + ".bin", Xxtea.Encrypt(text, Key));
        }
        yield return ("precompiled.bin", Xxtea.Encrypt("\x1bLuaT\0\x19\x93\r\n\x1a\n"u8.ToArray(), Key));
        yield return ("syntax-error.bin", Xxtea.Encrypt("local M = {\nreturn M"u8.ToArray(), Key));
        yield return ("deep.bin", Xxtea.Encrypt(Encoding.UTF8.GetBytes("return " + new string('(', 300) + "1" + new string(')', 300)), Key));
        yield return ("empty.bin", Xxtea.Encrypt([], Key));
    }

    private sealed class Source : ILuaScriptSource
    {
        public byte[] Bytes = [];

        public bool MapAssetPath(string assetPath, out string? assetbundleName, out string? assetName)
        {
            assetbundleName = "lua.assetbundle";
            assetName = assetPath == "Lua/Fuzz/Module.lua.bytes" ? assetPath : null;
            return assetName is not null;
        }

        public byte[]? GetTextAssetBytes(string assetName) => Bytes;

        public void ClearAssetsCacheByName(string assetName) { }
    }
}
