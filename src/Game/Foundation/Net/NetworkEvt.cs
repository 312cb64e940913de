namespace GearHawks.Game;

#pragma warning disable IDE1006 // script-facing name
/// <summary>One pending connection event, delivered on the main thread by <see cref="NetworkBase.UpdateNetwork"/>.</summary>
public readonly record struct NetworkEvt(object sender, int result, string msg, NetworkEvtHandler evtHandle);
#pragma warning restore IDE1006
