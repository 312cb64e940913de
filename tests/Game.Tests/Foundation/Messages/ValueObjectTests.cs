/*
 * Checks the pooled box for value types, whose content can be taken only once through the static
 * Value, since that read returns the box to the pool. The instance Value leaves the box in use.
 */
namespace GearHawks.Game.Tests.Foundation.Messages;

public class ValueObjectTests
{
    [Fact]
    public void A_pooled_box_is_read_once_and_then_reused()
    {
        ValueObject.Cleanup();
        var box = ValueObject.Get(42);
        Assert.Equal(42, box.Value<int>());
        Assert.Equal(42, ValueObject.Value<int>(box));
        Assert.Equal(1, ValueObject.IdleCount);
        Assert.Throws<InvalidCastException>(() => ValueObject.Value<int>(box));

        // Releasing a box that is already idle must not add it again, or two later callers could
        // receive the same one.
        box.Release();
        Assert.Equal(1, ValueObject.IdleCount);
        // A box is not tied to a type: this one held an int and now takes a long.
        Assert.Same(box, ValueObject.Get(7L));
    }

    [Theory]
    [InlineData("text", "System.String")]
    [InlineData(3L, "System.Int64")]
    [InlineData(null, "null")]
    public void Reading_another_type_names_both_types(object? obj, string objectType)
    {
        var error = Assert.Throws<InvalidCastException>(() => ValueObject.Value<int>(obj));
        Assert.Equal($"ExceptedType = <GearHawks.Game.ValueObject>, ObjectType = <{objectType}>", error.Message);
    }

    [Fact]
    public void TryGet_boxes_value_types_only_and_ToObject_unboxes()
    {
        var pooled = ValueObject.TryGet(2.5f);
        Assert.IsType<ValueObject>(pooled);
        Assert.Equal(2.5f, ValueObject.ToObject(pooled));
        Assert.Equal("s", ValueObject.TryGet("s"));
        Assert.Equal("s", ValueObject.ToObject("s"));
    }
}
