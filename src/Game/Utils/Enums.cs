namespace Brainrow.Game;

/// <summary>The ways to play: numbered games, quiz categories and the daily challenge.</summary>
public enum GameType
{
    GameLevel = 0,
    CategoryLevel = 1,
    Daily = 2,
}

/// <summary>The interface languages; the stored language index is this number.</summary>
public enum Languages
{
    Danish = 0,
    Dutch = 1,
    English = 2,
    French = 3,
    German = 4,
    Italian = 5,
    Norwegian = 6,
    Spanish = 7,
}

/// <summary>The screens of the app, one screen object each.</summary>
public enum ScreenID
{
    HomeScreen = 0,
    GameSelectScreen = 1,
    GameResumeScreen = 2,
    GamePlayScreen = 3,
    SettingScreen = 4,
    StoreScreen = 5,
    LevelComplete = 6,
    SplashScreen = 7,
    GameLevelSelectionScreen = 8,
    CategorySelectionScreen = 9,
    CategoryLevelSelectionScreen = 10,
    SigninScreen = 11,
    AchievementScreen = 12,
    NoInternetScreen = 13,
}
