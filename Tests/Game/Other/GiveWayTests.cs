using System.Numerics;
using Haoli.Game;
using Xunit;

namespace Haoli.Tests.Game.Other;

/// <summary>Whether a control must give way to a cone: the cone and the control's rectangle meet.</summary>
public class GiveWayTests
{
    // A cone from the origin, 10 long, looking along +x, 60 degrees wide.
    [Theory]
    [InlineData(4.9f, -10f, 5.1f, 10f, true)]    // a thin strip across its middle: no corner, rim point or apex inside
    [InlineData(9.9f, -0.1f, 10.5f, 0.1f, true)] // only the arc crosses it
    [InlineData(3f, 1.6f, 4f, 2.5f, true)]       // crossed by the upper straight edge alone
    [InlineData(4f, -0.5f, 5f, 0.5f, true)]      // wholly inside
    [InlineData(-1f, -1f, 1f, 1f, true)]         // over the apex
    [InlineData(10.5f, -1f, 12f, 1f, false)]     // beyond its reach
    [InlineData(-5f, -1f, -3f, 1f, false)]       // behind the staff member
    [InlineData(2f, 4f, 3f, 5f, false)]          // beside the cone, inside the circle
    public void A_cone_and_a_rectangle_meet_exactly_when_they_overlap(float minX, float minY, float maxX, float maxY, bool meet)
    {
        Assert.Equal(meet, GiveWay.SectorTouches(new Vector2(minX, minY), new Vector2(maxX, maxY), Vector2.Zero, 10f, 0f, 60f));
    }
}
