using Brainrow.Game.Utils;

namespace Brainrow.Tests.Bank;

public sealed class PrepareAnswerTests
{
    [Theory]
    [InlineData("Rock 'n' Roll", "RocknRoll")]
    [InlineData("New York", "NewYork")]
    [InlineData("Café", "Caf")]
    [InlineData("Ærø", "r")]
    [InlineData("1984", "")]
    [InlineData("eBay", "eBay")]
    [InlineData("Twenty-four", "Twentyfour")]
    [InlineData("Straße", "Strae")]
    [InlineData("", "")]
    [InlineData("@AZ[`az{", "AZaz")] // the neighbours of both letter ranges
    [InlineData("Ｗide", "ide")]     // full-width letters are not ASCII
    public void KeepsOnlyAsciiLettersInOrder(string answer, string prepared)
    {
        Assert.Equal(prepared, Extensions.PrepareAnswer(answer));
    }

    [Fact]
    public void LongAnswersAreKeptWhole()
    {
        var answer = string.Concat(Enumerable.Repeat("ab-", 200));

        Assert.Equal(string.Concat(Enumerable.Repeat("ab", 200)), Extensions.PrepareAnswer(answer));
    }
}
