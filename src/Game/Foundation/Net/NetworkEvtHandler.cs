namespace GearHawks.Game;

/// <summary>A connection event callback: the client, the event code and its message.</summary>
public delegate void NetworkEvtHandler(object sender, int result, string msg);
