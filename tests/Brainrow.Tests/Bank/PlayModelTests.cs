using Brainrow.Game.Managers;
using PlayModel = Brainrow.Game.Managers.Game;

namespace Brainrow.Tests.Bank;

public sealed class PlayModelTests
{
    private static QuestionData Row(int id, string answer) => new()
    {
        id = id,
        category = "Music",
        subcat = "Bands",
        question = $"Question {id}?",
        answer = answer,
        used = 1,
        game = 4,
        level = 2,
        skill = "Expert",
        league = "Gold League",
    };

    [Fact]
    public void QuestionCopiesItsRowAndStartsAtLocalIdZero()
    {
        var q = new GameQuestion(Row(40, "Queen"));

        Assert.Equal((40, 0, "Music", "Bands", "Question 40?", "Queen", "Gold League", 1, 4, 2),
            (q.id, q.localId, q.category, q.subcat, q.question, q.answer, q.league, q.used, q.game, q.level));
    }

    [Fact]
    public void PrepareNewNumbersByPositionAndGivesOneEmptySlotPerPreparedLetter()
    {
        var questions = new[] { Row(40, "Rock 'n' Roll"), Row(7, "1984"), Row(99, "eBay") }.Select(r => new GameQuestion(r)).ToList();
        var game = new PlayModel("Bands", questions);

        game.PrepareNew();

        Assert.Equal("Bands", game.category);
        Assert.Same(questions, game.questions);
        Assert.Equal([40, 7, 99], game.questions.Select(q => q.id));
        Assert.Equal([0, 1, 2], game.questions.Select(q => q.localId));
        Assert.Equal(["RocknRoll", "", "eBay"], game.questions.Select(q => q.answer));
        Assert.Equal([0, 1, 2], game.usersAnswer.Select(a => a.questionId));
        Assert.All(game.usersAnswer, a => Assert.False(a.isCorrect));
        for (int i = 0; i < questions.Count; i++)
        {
            var slots = game.usersAnswer[i].userAnswer;
            Assert.Equal(Enumerable.Range(0, game.questions[i].answer.Length), slots.Select(l => l.id));
            Assert.All(slots, l => Assert.Equal(("", false), (l.letter, l.isCorrect)));
        }
    }
}
