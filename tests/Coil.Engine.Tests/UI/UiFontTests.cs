using Coil.Engine.UI;

namespace Coil.Engine.Tests.UI;

/// <summary>While a size is still being read, its text borrows the nearest size that is loaded.</summary>
public class UiFontTests
{
    [Theory]
    // wanted, which of the three sizes are loaded, the one drawn meanwhile
    [InlineData(2, new[] { false, true, false }, 1)]    // the largest wanted, only the middle one there
    [InlineData(0, new[] { false, true, true }, 1)]     // a larger one shrinks sharp: the nearest larger
    [InlineData(1, new[] { true, false, true }, 2)]     // larger before smaller, even at the same distance
    [InlineData(1, new[] { true, false, false }, 0)]    // only a smaller one: it is stretched
    [InlineData(0, new[] { false, false, false }, -1)]  // nothing loaded: the frame has to wait for the read
    public void A_size_being_read_is_drawn_from_the_nearest_loaded_one(int wanted, bool[] loaded, int drawn) =>
        Assert.Equal(drawn, UiFont.StandIn(wanted, loaded));
}
