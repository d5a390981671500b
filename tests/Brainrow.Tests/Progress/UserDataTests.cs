using System.Text.Json;
using Brainrow.Game;
using Brainrow.Game.Managers;
using Brainrow.Tests.Support;

namespace Brainrow.Tests.Progress;

public class UserDataTests
{
    private const string DefaultText = "{\"user\":{\"userId\":\"New User\",\"coins\":25},\"lastGameID\":1,\"gameLevelData\":[],\"catLevelData\":[]}";
    private const string ProgressText = "{\"user\":{\"userId\":\"New User\",\"coins\":31},\"lastGameID\":2,\"gameLevelData\":[{\"gameId\":1,\"completedLevels\":[1,2,3]}],\"catLevelData\":[]}";

    [Fact]
    public void The_text_form_is_compact_with_fields_in_order()
    {
        var record = new UserData { user = new User { userId = "New User", coins = 25 }, lastGameID = 1 };
        Assert.Equal(DefaultText, record.ToJson());

        record.user.coins = 31;
        record.lastGameID = 2;
        record.gameLevelData.Add(new GameLevelData { gameId = 1, completedLevels = [1, 2, 3] });
        Assert.Equal(ProgressText, record.ToJson());

        record.GetCategoryData("Capitals", out _).unlockedLevels.Add(2);
        Assert.EndsWith("\"catLevelData\":[{\"category\":\"Capitals\",\"completedLevels\":[],\"unlockedLevels\":[2]}]}", record.ToJson());
    }

    [Theory]
    [InlineData("Rock 'n' Roll")]
    [InlineData("Åse")]
    [InlineData("Zürich “Öl” & <Ça>")]
    public void Names_are_written_with_their_letters_and_apostrophes_unescaped(string name)
    {
        var record = new UserData { user = new User { userId = name, coins = 1 } };
        record.GetCategoryData(name, out _);
        Assert.Equal($"{{\"user\":{{\"userId\":\"{name}\",\"coins\":1}},\"lastGameID\":0,\"gameLevelData\":[],"
            + $"\"catLevelData\":[{{\"category\":\"{name}\",\"completedLevels\":[],\"unlockedLevels\":[]}}]}}", record.ToJson());
    }

    [Fact]
    public void A_text_with_keys_in_another_order_or_missing_fields_reads_back()
    {
        Assert.Equal(ProgressText, UserData.FromJson(ProgressText).ToJson());
        var shuffled = UserData.FromJson("{\"lastGameID\":4,\"user\":{\"coins\":9}}");
        Assert.Equal(4, shuffled.lastGameID);
        Assert.Equal(9, shuffled.user.coins);
        Assert.Equal("", shuffled.user.userId);
        Assert.Empty(shuffled.gameLevelData);
        Assert.Empty(shuffled.catLevelData);
        Assert.Equal("Zürich ‘x’", UserData.FromJson("{\"user\":{\"userId\":\"Zürich ‘x’\"}}").user.userId);
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("{\"user\":{\"coins\":\"many\"}}")]
    [InlineData("{\"lastGameID\":1.5}")]
    [InlineData("{\"gameLevelData\":{}}")]
    [InlineData("{\"user\":null}")]
    [InlineData("{\"catLevelData\":[{\"category\":\"A\",\"completedLevels\":null}]}")]
    [InlineData("\"users node\"")]
    public void A_text_with_wrong_types_is_refused(string text)
    {
        Assert.ThrowsAny<JsonException>(() => UserData.FromJson(text));
    }

    [Fact]
    public void The_lookups_find_or_add_one_entry_per_key()
    {
        var record = new UserData();
        var game = record.GetGameLevelData(4, out bool isNew);
        Assert.True(isNew);
        Assert.Same(game, record.GetGameLevelData(4, out isNew));
        Assert.False(isNew);

        var lower = record.GetCategoryData("capitals", out _);
        var upper = record.GetCategoryData("Capitals", out isNew);
        Assert.True(isNew);
        Assert.NotSame(lower, upper);
    }

    [Fact]
    public void An_unlock_appends_the_level_without_looking_for_it_so_unlocking_twice_lists_it_twice()
    {
        var record = new UserData();
        var entry = record.GetCategoryData("Capitals", out _);
        record.SetUnlockedLevel("Capitals", 5);
        record.SetUnlockedLevel("Capitals", 5);
        Assert.Equal([5, 5], entry.unlockedLevels);
        Assert.Throws<InvalidOperationException>(() => record.SetUnlockedLevel("Rivers", 1));
    }

    [Fact]
    public void The_default_and_temporary_records_hold_their_fixed_values()
    {
        using var game = TestGame.Start();
        var firebase = FirebaseManager.Instance;
        Assert.Equal(DefaultText, firebase.GetDefaultData("").ToJson());
        Assert.Equal(DefaultText, firebase.GetDefaultData(null).ToJson());
        Assert.Equal("Ada", firebase.GetDefaultData("Ada").user.userId);
        firebase.CreateTempUser();
        var temp = firebase.UsrData!;
        Assert.Equal(("", 25, 23), (temp.user.userId, temp.user.coins, temp.lastGameID));
    }
}
