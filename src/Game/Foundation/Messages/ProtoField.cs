namespace GearHawks.Game;

/// <summary>One field of a message schema: its number, wire kind, whether it repeats, and the embedded message type.</summary>
public readonly record struct ProtoField(int Number, ProtoFieldKind Kind, bool Repeated = false, Type? MessageType = null);
