/*
 * Checks that a scene load clears the idle ValueObject pool once CustomDataStructHelper has been
 * started.
 */
using GearHawks.Engine;

namespace GearHawks.Game.Tests.Content.Update;

public sealed class CustomDataStructHelperTests
{
    [Fact]
    public void A_scene_load_empties_the_pool_of_value_boxes()
    {
        using var scene = new ContentScene();
        SceneManager.Register("Level", _ => { });
        CustomDataStructHelper.Instance.Startup();
        ValueObject.Get(3).Dispose();
        ValueObject.Get(4.5f).Dispose();
        // Without idle boxes beforehand, the final zero would prove nothing.
        Assert.True(ValueObject.IdleCount > 0);

        SceneManager.LoadScene("Level");

        Assert.Equal(0, ValueObject.IdleCount);
    }
}
