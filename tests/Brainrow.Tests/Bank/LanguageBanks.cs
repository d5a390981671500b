using Brainrow.QuestionBank;
using static Brainrow.Tests.Bank.BankSources;

namespace Brainrow.Tests.Bank;

/// <summary>
/// Small banks in the game's languages, built by the builder as a release builds them: one game of
/// two levels and one subcategory, each level holding answers that the language spells its own way.
/// </summary>
public static class LanguageBanks
{
    /// <summary>Per language, answers in their real spelling and the cells each one is typed as.</summary>
    public static readonly Dictionary<string, (string Answer, string Cells)[]> Words = new()
    {
        ["de"] = [("Ärger", "AERGER"), ("Straße", "STRASSE"), ("Brötchen", "BROETCHEN"), ("Übung", "UEBUNG")],
        ["fr"] = [("Forêt", "FORET"), ("Élève", "ELEVE"), ("Garçon", "GARCON"), ("Cœur", "COEUR")],
        ["es"] = [("Niño", "NIÑO"), ("Canción", "CANCION"), ("Mañana", "MAÑANA"), ("Árbol", "ARBOL")],
        ["da"] = [("Æble", "ÆBLE"), ("Søster", "SØSTER"), ("Blåbær", "BLÅBÆR"), ("Øresund", "ØRESUND")],
        ["no"] = [("Blåbær", "BLÅBÆR"), ("Smør", "SMØR"), ("Ærlig", "ÆRLIG"), ("Åpen", "ÅPEN")],
        ["nl"] = [("Café", "CAFE"), ("Ruïne", "RUINE"), ("Reünie", "REUNIE"), ("Scène", "SCENE")],
        ["it"] = [("Città", "CITTA"), ("Perché", "PERCHE"), ("Università", "UNIVERSITA"), ("Caffè", "CAFFE")],
    };

    /// <summary>
    /// The sources of a bank in <paramref name="language"/>: level 1 of game 1 opens with the
    /// language's own words, then code words; the category and subcategory have names of their own.
    /// </summary>
    public static Dictionary<string, string> Sources(string language, string tag = "x")
    {
        var words = Words[language];
        var level1 = Level(1, tag + "a");
        for (int i = 0; i < words.Length; i++) level1 = WithLine(level1, 2 + i, $"Which word of {language} is fixture word {Spelled(i)}? | {words[i].Answer}");
        return new()
        {
            ["games/game-01.txt"] = GameText(1, level1, Level(2, tag + "b")),
            ["categories/art.txt"] = CategoryText("Art", $"Kunst {language}", Level(1, tag + "c")),
        };
    }

    /// <summary>Builds a bank in <paramref name="language"/> into <paramref name="outFile"/> with the builder's command.</summary>
    public static void Build(string outFile, string language, Dictionary<string, string> files)
    {
        var dir = Directory.CreateTempSubdirectory("brainrow-src-").FullName;
        try
        {
            WriteTo(dir, files);
            var error = new StringWriter();
            if (QuestionBankCommand.Run(["build", dir, outFile, "--language", language], TextWriter.Null, error) != 0) throw new InvalidOperationException(error.ToString());
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>A packaged-assets folder holding the English fixture bank (two games) and the banks of <paramref name="languages"/>.</summary>
    public static string Assets(string root, params string[] languages)
    {
        var assets = Directory.CreateDirectory(Path.Combine(root, "assets")).FullName;
        FixtureBanks.Build(Path.Combine(assets, "levels.sqlite"), FixtureBanks.Release2());
        foreach (var language in languages) Build(Path.Combine(assets, $"levels.{language}.sqlite"), language, Sources(language));
        return assets;
    }

    private static string Spelled(int i) => ((char)('a' + i)).ToString();
}
