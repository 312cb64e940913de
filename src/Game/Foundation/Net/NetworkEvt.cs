namespace GearHawks.Game;

/// <summary>One pending connection event, delivered on the main thread by <see cref="NetworkBase.UpdateNetwork"/>.</summary>
public readonly record struct NetworkEvt(object sender, int result, string msg, NetworkEvtHandler evtHandle);
