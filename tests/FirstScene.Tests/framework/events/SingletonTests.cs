using first_scene_common.framework_hotfix;
using Xunit;

namespace FirstScene.Tests.framework.events;

public sealed class SingletonTests
{
    public sealed class Counted : Singleton<Counted>
    {
        public static int Constructed;

        public Counted() => Constructed++;
    }

    [Fact]
    public void Instance_is_made_once_and_then_returned()
    {
        var first = Counted.instance;

        Assert.Same(first, Singleton<Counted>.instance);
        Assert.Equal(1, Counted.Constructed);
    }
}
