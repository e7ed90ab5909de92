/*
 * Checks that NearLabelScale.ScaleAt gives full scale from distance 5 outwards, shrinks in
 * proportion below it and stops at 0.05.
 */
using Xunit;

namespace Content.Tests.Bots;

public class NearLabelScaleTests
{
    [Theory]
    [InlineData(10f, 1f)]
    [InlineData(5f, 1f)]
    [InlineData(2.5f, 0.5f)]
    [InlineData(0f, 0.05f)]
    public void A_label_nearer_than_full_size_shrinks_with_the_distance(float distance, float scale) =>
        Assert.Equal(scale, NearLabelScale.ScaleAt(distance, 5f), 4);
}
