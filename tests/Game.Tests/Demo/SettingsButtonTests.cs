using System.Numerics;
using GearHawks.Engine;
using GearHawks.Engine.Scripting;

namespace GearHawks.Game.Tests.Demo;

/// <summary>
/// The settings buttons of the home screen and the pause menu open the settings panel through
/// <c>pcall(require, 'UI.SettingsPanel')</c>: with the panel there, without it, and with a panel that fails.
/// </summary>
public sealed class SettingsButtonTests : IDisposable
{
    private readonly LuaHost _host;

    public SettingsButtonTests()
    {
        EngineRuntime.Reset(new ManualClock());
        _host = new LuaHost();
        _host.RegisterAssembly(typeof(Vector3).Assembly);
        _host.RegisterAssembly(typeof(GameObject).Assembly);
        _host.RegisterAssembly(typeof(BattleScript).Assembly);
        _host.AddLoader(DemoScripts.Load, DemoScripts.Prefix);
        _host.DoString("UiKit = require('Home.UiKit')", "@test");
    }

    public void Dispose() => _host.Dispose();

    [Theory]
    // No panel module (a searcher that finds none, whatever the content holds): the button does nothing but say so.
    [InlineData("package.loaded['UI.SettingsPanel'] = nil table.insert(package.searchers, 1, function(n) if n == 'UI.SettingsPanel' then error('no module ' .. n) end end)", false, false)]
    // A panel: opened with the close callback, and its IsOpen is what the battle asks before the back key pauses.
    [InlineData("package.loaded['UI.SettingsPanel'] = { Open = function(onClose) opened = onClose end, IsOpen = function() return opened ~= nil end }", true, true)]
    // A panel whose Open fails: reported, nothing else breaks.
    [InlineData("package.loaded['UI.SettingsPanel'] = { Open = function() error('broken') end, IsOpen = function() error('broken') end }", false, false)]
    // A module of another shape.
    [InlineData("package.loaded['UI.SettingsPanel'] = 42", false, false)]
    public void The_settings_button_opens_the_panel_when_there_is_one(string panel, bool opens, bool isOpen)
    {
        _host.DoString(panel, "@test");
        Assert.Equal(opens, _host.Evaluate("return UiKit.OpenSettings(function() end)"));
        Assert.Equal(isOpen, _host.Evaluate("return UiKit.SettingsOpen()"));
        if (opens) Assert.Equal("function", _host.Evaluate("return type(opened)"));
    }
}
