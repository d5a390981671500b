namespace Brainrow.Game.Managers;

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
}

public class GameQuestion
{
    public int id;
    public int game;
    public GameQuestion(QuestionData data) { id = data.id; game = data.game; }
}

public class Game
{
    public List<GameQuestion> questions;
    public Game(string cat, List<GameQuestion> data) { questions = data; }
    public void PrepareNew() { }
}
