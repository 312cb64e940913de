namespace GearHawks.Game;

/// <summary>
/// The field accessor of one message type, through which the serializer reads and writes fields by number without
/// reflection. Integers pass as pooled <see cref="ValueObject"/> boxes (plain boxed integers are accepted too);
/// repeated fields are read as their list and written one element per <see cref="SetValue"/> call.
/// </summary>
public abstract class ProtoDecorator
{
    /// <summary>The message type this decorator serves.</summary>
    public abstract Type MessageType { get; }

    /// <summary>The message's fields in the order they are written.</summary>
    public abstract ReadOnlySpan<ProtoField> Fields { get; }

    /// <summary>Assigns (or, for a repeated field, appends) <paramref name="value"/>; other targets and unknown numbers are ignored.</summary>
    public abstract void SetValue(object? target, object? value, int fieldNumber);

    /// <summary>The field's value (integers as pooled boxes), or none for other targets and unknown numbers.</summary>
    public abstract object? GetValue(object? target, int fieldNumber);
}
