/*
 * Checks the ordinal of a race place: the last digit picks st, nd or rd, but 11, 12, 13 and
 * numbers such as 111 take th, so 21 gives 21st.
 */
namespace Game.Tests.Presentation;

public class PositionTextStylerTests
{
    [Theory]
    [InlineData(1, "1st")]
    [InlineData(2, "2nd")]
    [InlineData(3, "3rd")]
    [InlineData(4, "4th")]
    [InlineData(11, "11th")]
    [InlineData(12, "12th")]
    [InlineData(13, "13th")]
    [InlineData(21, "21st")]
    [InlineData(22, "22nd")]
    [InlineData(111, "111th")]
    [InlineData(112, "112th")]
    public void Ordinals(int place, string expected) => Assert.Equal(expected, PositionTextStyler.GetTextPosition(place));
}
