namespace Ringout.Game.Tests.Online;

/// <summary>The seed in a battle answer: used when it is a 32-bit whole number, absent from older servers, refused when broken.</summary>
public class BattleAnswerTests
{
    private const string Players = "\"players\":[{\"name\":\"A\",\"countryCode\":\"DE\"}]";

    [Theory]
    [InlineData(",\"seed\":-123456", true, -123456)]
    [InlineData(",\"seed\":2147483647", true, 2147483647)]
    [InlineData("", true, null)]
    [InlineData(",\"seed\":null", true, null)]
    [InlineData(",\"seed\":\"12\"", false, null)]
    [InlineData(",\"seed\":2147483648", false, null)]
    [InlineData(",\"seed\":1.5", false, null)]
    public void The_seed_is_read_when_whole_and_the_answer_refused_when_it_is_broken(string seedPart, bool usable, int? seed)
    {
        bool read = BattleAnswer.TryRead("{\"token\":\"t\"," + Players + seedPart + "}", 1, out var answer, out string problem);
        Assert.Equal(usable, read);
        if (usable) Assert.Equal(seed, answer.Seed);
        else Assert.Equal("the seed is not a whole number", problem);
    }
}
