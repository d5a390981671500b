using Brainrow.Game.Utils;

namespace Brainrow.Game.Managers;

/// <summary>
/// One row of the question database. The ORM fills each property from the result column of the
/// same name, so a column missing from a result leaves 0 or null.
/// </summary>
[Serializable]
public class QuestionData
{
    public int id { get; set; }
    public string? category { get; set; }
    public string? subcat { get; set; }
    public string? question { get; set; }
    public string? answer { get; set; }
    public int used { get; set; }
    public int game { get; set; }
    public int level { get; set; }
    public string? skill { get; set; }
    public string? league { get; set; }
    /// <summary>The stored stable key; empty in a file made before keys were stored.</summary>
    public string? qkey { get; set; }

    public QuestionData() { }
}

/// <summary>One level in play: its questions and the player's answer to each, in the same order.</summary>
[Serializable]
public class Game
{
    /// <summary>The subcategory chosen when the level started; nothing reads it during play.</summary>
    public string? category;
    public List<GameQuestion> questions;
    public List<AnswerData> usersAnswer;

    // Empty lists rather than null references, so a deserialised or default game is safe to walk.
    public Game()
    {
        questions = [];
        usersAnswer = [];
    }

    public Game(string? cat, List<GameQuestion> data)
    {
        category = cat;
        questions = data;
        usersAnswer = [];
    }

    /// <summary>The language of the bank the questions came from, which decides how answers are typed.</summary>
    public string language = AnswerLetters.English;

    /// <summary>Numbers the questions, prepares their answers and gives each one empty letter slots. Runs once per game.</summary>
    public void PrepareNew() => PrepareNew(AnswerLetters.English);

    /// <summary>
    /// As <see cref="PrepareNew()"/> for a bank in <paramref name="bankLanguage"/>: each answer becomes
    /// the cells that language types (German "Ärger": AERGER). English keeps the letters' case, as it
    /// always has; the board compares upper case.
    /// </summary>
    public void PrepareNew(string bankLanguage)
    {
        language = bankLanguage;
        for (int i = 0; i < questions.Count; i++)
        {
            var question = questions[i];
            question.localId = i;
            var entry = new AnswerData(i);
            question.storedAnswer = question.answer;
            question.answer = bankLanguage == AnswerLetters.English ? Extensions.PrepareAnswer(question.answer) : AnswerLetters.Prepare(question.answer, bankLanguage);
            for (int k = 0; k < question.answer.Length; k++)
            {
                entry.userAnswer.Add(new Letter(k));
            }
            usersAnswer.Add(entry);
        }
    }
}

/// <summary>One question of the level in play, copied from its database row.</summary>
[Serializable]
public class GameQuestion
{
    /// <summary>Row id in its own table; marks the row used when the level completes.</summary>
    public int id;
    /// <summary>Position within the level; the answer state is found by it.</summary>
    public int localId;
    public string? category;
    public string? subcat;
    public string question = "";
    /// <summary>The stored answer until <see cref="Game.PrepareNew()"/> replaces it with the prepared one.</summary>
    public string answer = "";
    /// <summary>The answer as stored, in its real spelling ("Ärger"): what a solved row and a report show.</summary>
    public string storedAnswer = "";
    public string? league;
    /// <summary>The question's stable key (see <see cref="SQL.QuestionKey"/>): what a report names it by.</summary>
    public string key = "";
    public int used;
    public int game;
    public int level;

    public GameQuestion() { }

    public GameQuestion(QuestionData data)
    {
        id = data.id;
        category = data.category;
        subcat = data.subcat;
        // The bank builder rejects rows without text, so these only guard against a hand-made file.
        question = data.question ?? "";
        answer = data.answer ?? "";
        storedAnswer = answer;
        used = data.used;
        game = data.game;
        level = data.level;
        league = data.league;
        key = string.IsNullOrEmpty(data.qkey) ? SQL.QuestionKey.Of(data.question) : data.qkey;
    }
}

/// <summary>The player's answer to one question of the level.</summary>
[Serializable]
public class AnswerData
{
    /// <summary>The question's <c>localId</c>, not its row id.</summary>
    public int questionId;
    public bool isCorrect;
    public List<Letter> userAnswer;

    public AnswerData()
    {
        userAnswer = [];
    }

    public AnswerData(int questionId)
    {
        this.questionId = questionId;
        isCorrect = false;
        userAnswer = [];
    }

    public AnswerData(int questionId, bool isCorrect, List<Letter> answer)
    {
        this.questionId = questionId;
        this.isCorrect = isCorrect;
        userAnswer = answer;
    }
}

/// <summary>One letter slot of an answer.</summary>
[Serializable]
public class Letter
{
    public int id;
    /// <summary>Set when the correct letter was revealed into the slot; such a slot no longer changes.</summary>
    public bool isCorrect;
    /// <summary>"" when empty, else the one letter shown.</summary>
    public string letter = "";

    public Letter() { }

    public Letter(int id)
    {
        this.id = id;
        isCorrect = false;
        letter = "";
    }

    public Letter(int id, bool isUsed, string letter)
    {
        this.id = id;
        isCorrect = isUsed;
        this.letter = letter;
    }
}
