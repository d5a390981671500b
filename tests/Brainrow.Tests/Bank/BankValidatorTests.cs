using Brainrow.QuestionBank;
using static Brainrow.Tests.Bank.BankSources;

namespace Brainrow.Tests.Bank;

public sealed class BankValidatorTests
{
    private const string G1 = "games/game-01.txt";
    private const string Art = "categories/art.txt";

    private static List<BankIssue> Check(Dictionary<string, string> files, BankRules? rules = null, string allowList = "")
    {
        var issues = new List<BankIssue>();
        var ordered = files.OrderBy(f => f.Key, StringComparer.Ordinal).ToList();
        var content = new BankContent(
            [.. ordered.Where(f => f.Key.StartsWith("games/")).Select(f => QuestionSource.ParseGame(f.Key, f.Value, issues))],
            [.. ordered.Where(f => f.Key.StartsWith("categories/")).Select(f => QuestionSource.ParseCategory(f.Key, f.Value, issues))],
            GiveAways.ParseAllowList(GiveAways.AllowListFile, allowList, issues));
        issues.AddRange(BankValidator.Validate(content, rules));
        return issues;
    }

    [Fact]
    public void ValidBankHasNoIssues()
    {
        Assert.Empty(Check(Valid()));
    }

    private static readonly string game1 = GameText(1, Level(1, "g1"), Level(2, "g1"));
    private static readonly string art = CategoryText("Art", "Painters", Level(1, "art"));

    /// <summary>One broken source each (replacing or joining the valid bank), and where and why it is rejected.</summary>
    public static TheoryData<string, string, int, string> BrokenSources => new()
    {
        // Game numbering and labels.
        { "games/game-03.txt", GameText(3, Level(1, "g3")), 1, "game 3 leaves a gap: games are numbered 1, 2, 3 … and game 2 is missing" },
        { "games/game-02.txt", GameText(1, Level(1, "g2")), 1, "game 1 is already defined at games/game-01.txt:1" },
        { G1, WithLine(game1, 1, "game: one"), 1, "the game number 'one' is not a whole number" },
        { G1, WithLine(game1, 1, "game: 0"), 1, "game 0: games are numbered from 1" },
        { G1, WithLine(game1, 2, ""), 1, "the game has no skill label" },
        { G1, WithLine(game1, 3, "league:"), 3, "the game has no league label" },
        // Levels.
        { G1, GameText(1, Level(1, "g1"), Level(3, "g1")), 15, "level 3 follows level 1 in game 1" },
        { G1, GameText(1, Level(1, "g1"), Level(1, "g1b")), 15, "level 1 follows level 1 in game 1" },
        { Art, CategoryText("Art", "Painters", Level(2, "art")), 3, "subcategory 'Painters' starts with level 2" },
        { G1, WithLine(game1, 4, "level 1a"), 4, "the level number '1a' is not a whole number" },
        { G1, GameText(1, Level(1, "g1", count: 11), Level(2, "g1")), 4, "level 1 of game 1 has 11 questions; a level plays only its first 10" },
        { Art, CategoryText("Art", "Painters", Level(1, "art", count: 9)), 3, "level 1 of subcategory 'Painters' has 9 questions; a level has exactly 10" },
        // Answers and questions.
        { G1, WithLine(game1, 5, "In which year is the novel set? | 1984"), 5, "answer '1984' is empty after preparation" },
        { G1, WithLine(game1, 5, "In which year is the novel set? | 1984"), 5, "answer '1984' contains '1' '9' '8' '4'" },
        { G1, WithLine(game1, 5, "Which animal pulls a plough? | Ox"), 5, "answer 'Ox' has 2 letters after preparation; an answer needs 3 to 12" },
        { G1, WithLine(game1, 5, "Which long word did a nanny sing? | Supercalifragilistic"), 5, "has 20 letters" },
        { G1, WithLine(game1, 5, "Which Swiss city is the largest? | Zürich"), 5, "answer 'Zürich' contains 'ü'; only letters A-Z" },
        { G1, WithLine(game1, 5, "Which city lies on the Limmat? | Zurich, Switzerland"), 5, "contains ','" },
        { G1, WithLine(game1, 5, new string('Q', 111) + "? | Alpha"), 5, "the question has 112 characters; at most 110" },
        { G1, WithLine(game1, 5, " | Alpha"), 5, "the question is empty" },
        { Art, WithLine(art, 4, "WHICH CODE WORD IS NUMBER 0 OF G1 LEVEL 1? | Alpha"), 4, "duplicate question; it already appears at games/game-01.txt:5" },
        { Art, WithLine(art, 4, "Which code-word is number 0 of g1, level 1 ? | Alpha"), 4, "duplicate question; it already appears at games/game-01.txt:5" },
        // Categories and subcategories.
        { Art, CategoryText("Sport", "Football", Level(1, "art")), 1, "unknown category 'Sport'" },
        { Art, CategoryText("science & nature", "Plants", Level(1, "art")), 1, "unknown category 'science & nature'" },
        { Art, CategoryText("Art", "Painters' Lives", Level(1, "art")), 2, "subcategory 'Painters' Lives' contains a single quote" },
        { "categories/books.txt", CategoryText("Books", "Painters", Level(1, "books")), 2, "subcategory 'Painters' is already defined at categories/art.txt:2" },
        { Art, CategoryText("Art", "Painters and Sculptors", Level(1, "art")), 2, "subcategory 'Painters and Sculptors' has 22 characters; its button shows at most 20" },
        // Lines that cannot be read or stand in the wrong place.
        { G1, WithLine(game1, 5, "Jupiter is the largest planet"), 5, "malformed line" },
        { G1, WithLine(game1, 5, "Which planet is largest? | Jupiter | Saturn"), 5, "expected exactly one ' | '" },
        { G1, "skill: Beginner\nleague: Bronze League\n" + Level(1, "g1") + "game: 1\n", 3, "'level' line outside a game" },
        { Art, "category: Art\n" + Level(1, "art") + "subcat: Painters\n" + Level(1, "art2"), 2, "'level' line outside a subcategory" },
        { G1, WithLine(game1, 4, "subcat: Painters"), 4, "'subcat:' belongs in a category file" },
        { Art, WithLine(art, 3, "Which painter cut off part of his ear? | Van Gogh"), 3, "question outside a level" },
    };

    [Theory]
    [MemberData(nameof(BrokenSources))]
    public void BrokenRuleIsReportedAtItsFileAndLine(string file, string text, int line, string reason)
    {
        var files = Valid();
        files[file] = text;

        var issues = Check(files);

        Assert.Contains(issues, i => i.File == file && i.Line == line && i.Reason.Contains(reason, StringComparison.Ordinal));
    }

    /// <summary>Skill and league labels of games 1, 2, 3 … and the game whose label line is reported, 0 for none.</summary>
    public static TheoryData<string[], string[], string, int> LabelRuns => new()
    {
        { ["Beginner", "Novice", "Apprentice"], ["Bronze League", "Bronze League", "Silver League"], "", 0 },
        { ["Beginner", "Novice", "Beginner"], ["Bronze League", "Silver League", "Gold League"], "the skill label 'Beginner' is already used by game 1 (games/game-01.txt:2)", 3 },
        { ["Beginner", "Novice", "Apprentice"], ["Bronze League", "Bronze League", "Bronze League"], "the league label 'Bronze League' is already used by game 1 (games/game-01.txt:3)", 3 },
        { ["Beginner", "Novice", "Apprentice", "Expert"], ["Gold  League", "Silver League", "Bronze League", "gold league"], "the league label 'gold league' is already used by game 1", 4 },
    };

    [Theory]
    [MemberData(nameof(LabelRuns))]
    public void LabelsMayBeSharedOnlyByNeighbouringGames(string[] skills, string[] leagues, string reason, int game)
    {
        var files = new Dictionary<string, string> { ["categories/art.txt"] = art };
        for (int n = 1; n <= skills.Length; n++) files[$"games/game-0{n}.txt"] = LabelledGameText(n, skills[n - 1], leagues[n - 1], Level(1, $"g{n}"));

        var issues = Check(files).Where(i => i.Reason.Contains("label", StringComparison.Ordinal)).ToList();

        if (game == 0)
        {
            Assert.Empty(issues);
        }
        else
        {
            var issue = Assert.Single(issues);
            Assert.Equal($"games/game-0{game}.txt", issue.File);
            Assert.Equal(reason.Contains("skill", StringComparison.Ordinal) ? 2 : 3, issue.Line);
            Assert.Contains(reason, issue.Reason);
        }
    }

    /// <summary>A question line 5 of game 1 and line 4 of the Art file, with the same answer.</summary>
    public static TheoryData<string, string, string> SameAnswerPairs => new()
    {
        { "Which city is the capital of France?", "What is the capital city of France?", "'capital', 'city', 'france'" },
        { "Which planet is closest to the Sun?", "Which planet orbits nearest to the Sun?", "'planet', 'sun'" },
        { "In which country are the Pyramids of Giza?", "The Great Pyramid of Giza stands in which country?", "'country', 'giza', 'pyramid'" },
        { "Which Dutch painter, known by his surname, painted The Starry Night?", "Which Dutch painter, known by his surname, painted The Starry Night in 1889?", "'dutch', 'night', 'painted', 'painter', 'starry'" },
        // Same answer, another point: not reported.
        { "Which Dutch painter, known by his surname, painted The Starry Night?", "Which Dutch painter, known by his surname, painted The Potato Eaters?", "" },
        { "Which planet is closest to the Sun?", "Which metal is liquid at room temperature?", "" },
        { "Which Shakespeare play has the line To be or not to be?", "In which Shakespeare play does a prince hold the skull of Yorick?", "" },
    };

    [Theory]
    [MemberData(nameof(SameAnswerPairs))]
    public void AFactAskedTwiceIsReportedAtTheSecondWithTheFirst(string first, string second, string sharedWords)
    {
        var files = Valid();
        files[G1] = WithLine(game1, 5, first + " | Answer-One");
        files[Art] = WithLine(art, 4, second + " | answer one");

        var issues = Check(files).Where(i => i.Reason.Contains("same fact", StringComparison.Ordinal)).ToList();

        if (sharedWords.Length == 0)
        {
            Assert.Empty(issues);
            return;
        }
        var issue = Assert.Single(issues);
        Assert.Equal((Art, 4, false), (issue.File, issue.Line, issue.IsWarning));
        Assert.Contains($"answer 'answer one' and the key words {sharedWords} are also at {G1}:5", issue.Reason);
    }

    [Theory]
    [InlineData("Which city is the capital of Peru? | Lima", "Lima is the capital of which country? | Peru", true)]
    [InlineData("Which Paris landmark of iron is named after its engineer? | Eiffel Tower", "The Eiffel Tower's city is which capital? | Paris", true)]
    [InlineData("Which band sang Rock 'n' Roll Star? | Oasis", "Which style does Oasis’s song name? | Rock 'n' Roll", true)]
    // One way only: the river's question names the city, the city's question does not name the river.
    [InlineData("Which river flows through Paris? | Seine", "Which city is the capital of France? | Paris", false)]
    public void AFactAskedTheOtherWayRoundIsReported(string first, string second, bool reported)
    {
        var files = Valid();
        files[G1] = WithLine(game1, 5, first);
        files[Art] = WithLine(art, 4, second);

        var issues = Check(files).Where(i => i.Reason.Contains("other way round", StringComparison.Ordinal)).ToList();

        if (!reported)
        {
            Assert.Empty(issues);
            return;
        }
        var issue = Assert.Single(issues);
        Assert.Equal((Art, 4), (issue.File, issue.Line));
        Assert.Contains($"at {G1}:5", issue.Reason);
    }

    [Fact]
    public void AFactAskedTwiceCanBeOnlyAWarning()
    {
        var files = Valid();
        files[G1] = WithLine(game1, 5, "Which city is the capital of France? | Paris");
        files[Art] = WithLine(art, 4, "What is the capital city of France? | Paris");

        var issue = Assert.Single(Check(files, new BankRules { RepeatedFactsFail = false }));

        Assert.True(issue.IsWarning);
        Assert.StartsWith($"{Art}:4: warning: the same fact may be asked twice", issue.ToString());
    }

    [Theory]
    [InlineData(0, 0, new string[0])]
    [InlineData(0, 1, new string[0])]
    [InlineData(0, 2, new[] { "categories/art.txt:2: subcategory 'Painters' has 1 level(s); every subcategory needs at least 2" })]
    [InlineData(2, 0, new[] { "categories/art.txt:1: category 'Art' has 1 subcategories; every category needs at least 2", "categories: category 'Books' has 0 subcategories" })]
    public void MinimumCountsApplyOnlyWhenTheBuildAsksForThem(int subcats, int levels, string[] expected)
    {
        var issues = Check(Valid(), new BankRules { MinSubcatsPerCategory = subcats, MinLevelsPerSubcat = levels }).Select(i => i.ToString()).ToList();

        if (expected.Length == 0) Assert.Empty(issues);
        foreach (var line in expected) Assert.Contains(issues, i => i.StartsWith(line, StringComparison.Ordinal));
        // A minimum of subcategories holds every category of the picture table to it, also one without a file.
        if (subcats > 1) Assert.Equal(Brainrow.Game.Utils.CategoryNames.All.Count(), issues.Count);
    }

    /// <summary>Lines 5 and 6 of game 1 (one level), and where and why an answer is given away; no line: nothing reported.</summary>
    public static TheoryData<string, string, int, string> GiveAwayPairs => new()
    {
        // The answer printed in another question of the level, also as a plural or across words.
        { "Which metal is liquid at room temperature? | Mercury", "Which planet, like Mercury, has no moon? | Venus", 5, $"answer 'Mercury' is printed in another question of its level, at {G1}:6" },
        { "What is the smallest unit of an element? | Atom", "Which particle orbits the nucleus of atoms? | Electron", 5, $"answer 'Atom' is printed in another question of its level, at {G1}:6" },
        { "Which city stands on the Hudson? | New York", "Which borough of New York lies on Long Island? | Brooklyn", 5, $"answer 'New York' is printed in another question of its level, at {G1}:6" },
        { "Which metal is liquid at room temperature? | Mercury", "Which planet has no moon besides Mercury's neighbour? | Venus", 5, $"at {G1}:6" },
        { "Which painter made melting clocks? | Dali", "Which movement of Dalí and Magritte explored dreams? | Surrealism", 5, $"answer 'Dali' is printed in another question of its level, at {G1}:6" },
        // Spelled inside its own question, across words or inside a longer word.
        { "What is an ion with a negative charge? | Anion", "Which planet is red? | Mars", 5, "answer 'Anion' is spelled inside its own question" },
        { "What sweet food do honeybees make? | Honey", "Which planet is red? | Mars", 5, "answer 'Honey' is spelled inside its own question" },
        // A word of a multi-word answer in the question; words that carry nothing are not counted.
        { "Which large shark has dark stripes when young? | Tiger shark", "Which planet is red? | Mars", 5, "the word 'SHARK' of answer 'Tiger shark' stands in its own question" },
        { "Which Netflix drama follows the reign of the Queen? | The Crown", "Which planet is red? | Mars", 0, "" },
        { "Which puppet show has a husband and a crocodile? | Punch and Judy", "Which planet is red? | Mars", 0, "" },
        // Nothing shared.
        { "Which metal is liquid at room temperature? | Mercury", "Which planet is red? | Mars", 0, "" },
    };

    [Theory]
    [MemberData(nameof(GiveAwayPairs))]
    public void AnAnswerGivenAwayIsReportedWithBothPlaces(string first, string second, int line, string reason)
    {
        var files = Valid();
        files[G1] = WithLine(WithLine(game1, 5, first), 6, second);

        var issues = Check(files);

        if (line == 0)
        {
            Assert.Empty(issues);
            return;
        }
        var issue = Assert.Single(issues);
        Assert.Equal((G1, line, false), (issue.File, issue.Line, issue.IsWarning));
        Assert.Contains(reason, issue.Reason);
    }

    [Theory]
    [InlineData("Which sportswear firm takes its name from Adi Dassler? | the name is made of his, which is the fact asked", "")]
    [InlineData("WHICH sportswear firm takes its name from Adi Dassler | same question, other case and punctuation", "")]
    [InlineData("", "answer 'Adidas' is spelled inside its own question")]
    [InlineData("Which sportswear firm takes its name from Adi Dassler? |", "the allowed give-away has no reason")]
    [InlineData("Which sportswear firm takes its name from Adi Dassler? | ok\nWhich planet is red? | no overlap", "this allowed give-away matches no question")]
    public void AnOverlapThatGivesNothingAwayIsAllowedOnlyWithAReason(string allowList, string reason)
    {
        var files = Valid();
        files[G1] = WithLine(game1, 5, "Which sportswear firm takes its name from Adi Dassler? | Adidas");

        var issues = Check(files, allowList: allowList.Replace("\\n", "\n", StringComparison.Ordinal));

        if (reason.Length == 0) Assert.Empty(issues);
        else Assert.Contains(issues, i => !i.IsWarning && i.Reason.Contains(reason, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("Which Dutch painter, known by his surname, painted The Starry Night? | Van Gogh", "Which Dutch painter, known by his surname, painted The Potato Eaters? | Van Gogh", true)]
    [InlineData("How many legs does a spider have? | Eight", "How many arms does an octopus have? | Eight", true)]
    [InlineData("Which painter cut off part of his ear? | Van Gogh", "Which Dutch painter, known by his surname, painted The Potato Eaters? | Van Gogh", false)]
    public void TheSameAnswerFromANearIdenticalFrameInBothModesIsAWarning(string game, string category, bool reported)
    {
        var files = Valid();
        files[G1] = WithLine(game1, 5, game);
        files[Art] = WithLine(art, 4, category);

        var issues = Check(files).Where(i => i.Reason.Contains("near-identical frame", StringComparison.Ordinal)).ToList();

        if (!reported)
        {
            Assert.Empty(issues);
            return;
        }
        var issue = Assert.Single(issues);
        Assert.Equal((Art, 4, true), (issue.File, issue.Line, issue.IsWarning));
        Assert.Contains($"at {G1}:5", issue.Reason);
    }

    [Fact]
    public void AFrameUsedTooOftenIsAWarning()
    {
        var level = string.Concat(Enumerable.Range(0, Frames.MaxUses + 1).Select(i => $"What is the capital of Land{(char)('a' + i / 26)}{(char)('a' + i % 26)}? | Town{(char)('a' + i / 26)}{(char)('a' + i % 26)}\n"));
        var files = Valid();
        files[G1] = GameText(1, "level 1\n" + level);

        var issue = Assert.Single(Check(files), i => i.Reason.Contains("frame", StringComparison.Ordinal));

        Assert.True(issue.IsWarning);
        Assert.Contains($"\"What is the capital of X?\" is used {Frames.MaxUses + 1} times", issue.Reason);
    }

    /// <summary>Lines 5 and 6 of game 1 in a bank of the given language, and the reason reported at line 5; none: nothing reported.</summary>
    public static TheoryData<string, string, string, string> LanguagePairs => new()
    {
        // German answers keep their umlauts and ß and are typed AE OE UE SS.
        { "de", "Wie fühlt man sich, wenn alles schiefläuft? | Ärger", "Welche Stadt liegt an der Limmat? | Zürich", "" },
        { "de", "Welches Spiel mit Ball ist in Deutschland am beliebtesten? | Fußball", "Welcher Planet ist rot? | Mars", "" },
        { "de", "Worüber ärgert man sich, wenn alles schiefläuft? | Ärger", "Welcher Planet ist rot? | Mars", "answer 'Ärger' is spelled inside its own question" },
        { "de", "Womit fährt man vom Hauptbahnhof zur Schule? | Straßenbahnzug", "Welcher Planet ist rot? | Mars", "has 15 letters after preparation" },
        { "de", "Wo trinkt man in Paris einen Kaffee? | Café", "Welcher Planet ist rot? | Mars", "contains 'é'; only letters A-Z, Ä Ö Ü and ß" },
        // Printed in another question as its letters are typed: ZUERICH in the Limmat city's name.
        { "de", "Welche Stadt liegt an der Limmat? | Zürich", "Welcher See liegt bei Zuerich? | Zürichsee", "answer 'Zürich' is printed in another question of its level" },
        // The same fact, with German question words left out of the comparison.
        { "de", "Welche Stadt ist die größte der Schweiz? | Zürich", "Wie heißt die größte Stadt der Schweiz? | Zürich", "the same fact may be asked twice" },
        // German endings do not hide it: schwerste and schwersten, Landtier and Landtiere.
        { "de", "Welches schwerste Landtier lebt in Afrika? | Elefant", "Welche schwersten Landtiere leben in Afrika? | Elefant", "the same fact may be asked twice" },
        // English keeps A–Z only.
        { "en", "Which feeling follows a mishap? | Ärger", "Which planet is red? | Mars", "contains 'Ä'; only letters A-Z, blanks" },
        // Other languages drop accents or keep their own letters.
        { "es", "¿Qué ave corre por la pampa? | Ñandú", "¿Qué planeta es rojo? | Marte", "" },
        { "fr", "Quel dessert se brûle au chalumeau? | Crème brûlée", "Quelle planète est rouge? | Mars", "" },
    };

    [Theory]
    [MemberData(nameof(LanguagePairs))]
    public void AnswersAreCheckedAsTheBanksLanguageTypesThem(string language, string first, string second, string reason)
    {
        var files = Valid();
        files[G1] = WithLine(WithLine(game1, 5, first), 6, second);

        var issues = Check(files, new BankRules { Language = language });

        if (reason.Length == 0) Assert.Empty(issues);
        else Assert.Contains(issues, i => !i.IsWarning && i.Line == (reason.StartsWith("the same") ? 6 : 5) && i.Reason.Contains(reason, StringComparison.Ordinal));
    }
}
