namespace GearHawks.Engine.Scripting;

/// <summary>
/// Finds a module for <c>require</c>. Receives the module name and may rewrite it to the file path that messages and
/// chunk names should show (e.g. "Common.Main" becomes "Common/Main.lua"). Returns the module's bytes, or null when
/// this loader does not have it.
/// </summary>
public delegate byte[]? LuaModuleLoader(ref string filepath);
