namespace Brainrow.Game.Utils;

/// <summary>Class-wide events of the board.</summary>
public static class GameEvents
{
    /// <summary>An answer row was answered right by typing; the payload is the row's id.</summary>
    public static event Action<int>? OnRowAnswered;

    /// <summary>Revealed and typed letters completed a row; the payload is the row's id.</summary>
    public static event Action<int>? OnRowAutoAnswered;

    public static void RaiseRowAnswered(int id) => OnRowAnswered?.Invoke(id);

    public static void RaiseRowAutoAnswered(int id) => OnRowAutoAnswered?.Invoke(id);

    public static bool HasRowAnsweredHandler => OnRowAnswered is not null;

    public static bool HasRowAutoAnsweredHandler => OnRowAutoAnswered is not null;
}
